using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Game.Outline;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Outline;

/// <summary>Scenes of outlined objects written as scene files, loaded into a headless world.</summary>
internal static class OutlineRig
{
    public static readonly ComponentCatalog Catalog = ComponentCatalog.Of(GameAssembly.Assembly);

    /// <summary>A projectile template: a rigid body moving up.</summary>
    public const string Prefabs = """
        { "prefabs": [ { "id": "shot", "name": "Shot", "look": { "shape": "Sphere" },
            "components": [ { "class": "Rigidbody", "fields": { "velocity": [0, 5, 0] } } ] } ] }
        """;

    public static SceneDefinition Read(string json)
    {
        var problems = new SceneProblems();
        var prefabs = PrefabLibrary.Read(Catalog, [("prefabs.json", Prefabs)], problems);
        var scene = SceneDefinition.Read("scene.json", json, prefabs, problems);
        Assert.True(scene is not null, string.Join("\n", problems.All));
        return scene!;
    }

    /// <summary>The problems a scene file has (none read as an empty list).</summary>
    public static IReadOnlyList<SceneProblem> Problems(string json)
    {
        var problems = new SceneProblems();
        var prefabs = PrefabLibrary.Read(Catalog, [("prefabs.json", Prefabs)], problems);
        SceneDefinition.Read("scene.json", json, prefabs, problems);
        return [.. problems.All];
    }

    /// <summary>Registers each scene under its index in order (0, 1, ...) and loads the first.</summary>
    public static TestWorld Load(params string[] scenes)
    {
        var t = new TestWorld();
        for (var i = 0; i < scenes.Length; i++)
        {
            var scene = Read(scenes[i]);
            t.World.Scenes.Register(i, scene.Name, scene.Build);
        }
        t.Load(0);
        return t;
    }

    /// <summary>
    /// One outlined object "box" (mesh, renderer with one lit material, the outline with the fields
    /// given), a flag and a trigger volume; <paramref name="mesh"/> is a resource path.
    /// </summary>
    public static string Scene(string outlineFields = "", string mesh = "Primitives/Cube", string extraObjects = "") => $$"""
        { "name": "outline", "objects": [
          { "id": "flag", "name": "Flag", "position": [0, 3, 0] },
          { "id": "box", "name": "Box", "components": [
            { "class": "MeshFilter", "fields": { "sharedMesh": "{{mesh}}" } },
            { "class": "MeshRenderer", "fields": { "sharedMaterials": [ "{{OutlineResources.CrateMaterial}}" ] } },
            { "class": "destroycheckpoint1", "fields": { "flag": "flag", "projectile": { "prefab": "shot" } {{(outlineFields.Length > 0 ? ", " + outlineFields : "")}} } } ] }
          {{extraObjects}}
        ] }
        """;

    public static destroycheckpoint1 Outline(this TestWorld t, string name = "Box") =>
        t.World.Find(name)!.GetComponent<destroycheckpoint1>()!;
}
