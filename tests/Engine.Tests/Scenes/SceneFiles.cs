using Gatebreaker.Engine.Scenes.Loading;

namespace Gatebreaker.Engine.Tests.Scenes;

/// <summary>Reads small scene and prefab files written inline, with the test components in the catalog.</summary>
internal static class SceneFiles
{
    public static readonly ComponentCatalog Catalog = ComponentCatalog.Of(typeof(Probe).Assembly);

    public static PrefabLibrary Prefabs(SceneProblems problems, params (string File, string Json)[] files) =>
        PrefabLibrary.Read(Catalog, files, problems);

    public static (SceneDefinition? Scene, SceneProblems Problems) Read(string json, params (string File, string Json)[] prefabFiles)
    {
        var problems = new SceneProblems();
        var prefabs = Prefabs(problems, prefabFiles);
        return (SceneDefinition.Read("scene.json", json, prefabs, problems), problems);
    }

    /// <summary>Reads the file, refusing the test on any problem, and loads it as scene 0 of a fresh world.</summary>
    public static Testing.TestWorld Load(string json, params (string File, string Json)[] prefabFiles)
    {
        var (scene, problems) = Read(json, prefabFiles);
        Assert.True(scene is not null, string.Join("\n", problems.All));
        var t = new Testing.TestWorld();
        t.World.Scenes.Register(0, scene!.Name, scene.Build);
        t.Load(0);
        return t;
    }
}
