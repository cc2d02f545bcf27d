#nullable enable
using System.Text.Json;
using System.Text.Json.Nodes;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;

namespace Gatebreaker.Game.Outline;

/// <summary>
/// Precomputes the smoothed normals of a scene file's outlines, as the scene editor would: every
/// <see cref="destroycheckpoint1"/> with "precomputeOutline" set has its validate step run on the
/// scene as built, and its "bakeKeys" (mesh resource paths) and "bakeValues" written into its
/// fields. Old bakes are dropped first, so a changed mesh is baked afresh. Creation at run time
/// then only looks the normals up.
/// </summary>
public static class OutlineBake
{
    private const string Class = nameof(destroycheckpoint1);

    /// <summary>
    /// Bakes the scene's outlines in place and returns how many it baked. Problems (an unreadable
    /// file, an error while building or validating, a mesh no path names) go to
    /// <paramref name="problems"/>, and the scene is then left as it was.
    /// </summary>
    public static int Apply(JsonObject scene, string file, PrefabLibrary prefabs, SceneProblems problems)
    {
        var targets = new List<(string Id, JsonObject Fields)>();
        Find(scene["objects"] as JsonArray, file, targets, problems);
        if (targets.Count == 0 || problems.Any) return 0;

        var original = scene.DeepClone().AsObject();
        foreach (var (_, fields) in targets)
        {
            fields.Remove("bakeKeys");
            fields.Remove("bakeValues");
        }
        var definition = SceneDefinition.Read(file, scene.ToJsonString(), prefabs, problems);
        if (definition is null)
        {
            Restore(scene, original);
            return 0;
        }

        var log = new Log();
        var errors = new List<string>();
        log.Line += line => { if (line.Level == LogLevel.Error) errors.Add(line.Message); };
        var world = new World(new WorldServices { Log = log, Seed = 1 });
        var byId = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        world.Build(w => definition.Build(w, byId));
        foreach (var (id, fields) in targets)
        {
            var outline = byId[id].GetComponent<destroycheckpoint1>()!;
            if (!world.Validate(outline)) continue;
            var keys = new JsonArray();
            foreach (var mesh in outline.BakeKeys)
            {
                if (world.Resources.PathOf(mesh) is { } path) keys.Add(path);
                else problems.Add(file, id, $"{Class}.bakeKeys", $"the mesh {mesh} has no resource path, so a scene file cannot name it");
            }
            fields["bakeKeys"] = keys;
            fields["bakeValues"] = new JsonArray([.. outline.BakeValues.Select(v => (JsonNode)new JsonObject
            {
                ["data"] = new JsonArray([.. v.data.Select(n => (JsonNode)new JsonArray(n.X, n.Y, n.Z))]),
            })]);
        }
        foreach (var e in errors) problems.Add(file, null, null, e);
        if (problems.Any)
        {
            Restore(scene, original);
            return 0;
        }
        return targets.Count;
    }

    /// <summary>Bakes a scene file's text; null when there is nothing to bake or a problem (then in <paramref name="problems"/>).</summary>
    public static string? Apply(string file, string json, PrefabLibrary prefabs, SceneProblems problems, out int baked)
    {
        baked = 0;
        JsonObject? scene;
        try
        {
            // Checked first: the tree reads its texts only when asked, and half a surrogate pair then throws.
            using (Reporting.Files.JsonText.Parse(json)) { }
            scene = JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException e)
        {
            problems.Add(file, null, null, $"not JSON: {Reporting.Files.JsonText.Malformed(e)}");
            return null;
        }
        if (scene is null)
        {
            problems.Add(file, null, null, "a scene file is one JSON object: { \"name\": ..., \"objects\": [ ... ] }");
            return null;
        }
        baked = Apply(scene, file, prefabs, problems);
        if (baked == 0) return null;
        var name = scene["name"] is JsonValue v && v.TryGetValue<string>(out var n) ? n : Path.GetFileNameWithoutExtension(file);
        return SceneText.Write(name, (scene["objects"] as JsonArray)!.Select(o => o!.AsObject()));
    }

    private static void Find(JsonArray? objects, string file, List<(string, JsonObject)> targets, SceneProblems problems)
    {
        if (objects is null) return;
        foreach (var o in objects.OfType<JsonObject>())
        {
            foreach (var c in (o["components"] as JsonArray ?? []).OfType<JsonObject>())
            {
                if (c["class"]?.GetValueKind() != JsonValueKind.String || c["class"]!.GetValue<string>() != Class) continue;
                if (c["fields"] is not JsonObject fields || fields["precomputeOutline"]?.GetValueKind() != JsonValueKind.True) continue;
                if (o["id"]?.GetValueKind() == JsonValueKind.String) targets.Add((o["id"]!.GetValue<string>(), fields));
                else problems.Add(file, o["name"]?.ToString(), "id", $"an object whose {Class} is baked needs an id");
            }
            Find(o["children"] as JsonArray, file, targets, problems);
        }
    }

    private static void Restore(JsonObject scene, JsonObject original)
    {
        scene.Clear();
        foreach (var (key, value) in original.ToList())
        {
            original.Remove(key);
            scene[key] = value;
        }
    }
}
