using System.Text.Json;
using Gatebreaker.Reporting.Files;

namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>
/// The game's content folder: the build list (build.json), the prefab files (prefabs/*.json) and
/// the scene files the build list names, every one checked before any of them runs.
/// </summary>
public sealed class GameContent
{
    public const string BuildListFile = "build.json";
    public const string PrefabFolder = "prefabs";

    private GameContent(string directory, PrefabLibrary prefabs, IReadOnlyList<BuildEntry> buildList, IReadOnlyList<SceneDefinition> scenes)
    {
        Directory = directory;
        Prefabs = prefabs;
        BuildList = buildList;
        Scenes = scenes;
    }

    public string Directory { get; }

    public PrefabLibrary Prefabs { get; }

    public IReadOnlyList<BuildEntry> BuildList { get; }

    /// <summary>The scenes of the build list, in its order.</summary>
    public IReadOnlyList<SceneDefinition> Scenes { get; }

    /// <summary>Loads and checks everything; throws <see cref="SceneFileException"/> with every problem found.</summary>
    public static GameContent Load(string directory, ComponentCatalog catalog)
    {
        var problems = new SceneProblems();
        var content = Load(directory, catalog, problems);
        problems.ThrowIfAny();
        return content;
    }

    /// <summary>Loads what it can, reporting every problem to <paramref name="problems"/>; scenes with problems are left out.</summary>
    public static GameContent Load(string directory, ComponentCatalog catalog, SceneProblems problems)
    {
        var prefabs = ReadPrefabs(directory, catalog, problems);
        var buildList = ReadBuildList(directory, problems);
        // The files are read side by side (the course alone is half the game's start), each into
        // problems of its own, then taken in the build list's order, so the report reads the same.
        var read = new (SceneDefinition? Scene, SceneProblems Problems)[buildList.Count];
        Parallel.For(0, buildList.Count, i =>
        {
            var own = new SceneProblems();
            var entry = buildList[i];
            var scene = ReadFile(directory, entry.File, BuildListFile, own) is { } json ? SceneDefinition.Read(entry.File, json, prefabs, own) : null;
            read[i] = (scene, own);
        });
        var entries = new List<BuildEntry>();
        var scenes = new List<SceneDefinition>();
        for (var i = 0; i < buildList.Count; i++)
        {
            problems.AddAll(read[i].Problems);
            if (read[i].Scene is not { } scene) continue;
            entries.Add(buildList[i]);
            scenes.Add(scene);
        }
        return new GameContent(directory, prefabs, entries, scenes);
    }

    /// <summary>The prefab files of a content folder, checked.</summary>
    public static PrefabLibrary ReadPrefabs(string directory, ComponentCatalog catalog, SceneProblems problems)
    {
        var folder = Path.Combine(directory, PrefabFolder);
        var files = new List<(string File, string Json)>();
        if (System.IO.Directory.Exists(folder))
            foreach (var path in System.IO.Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
                if (ReadText(path, Relative(directory, path), problems) is { } json) files.Add((Relative(directory, path), json));
        return PrefabLibrary.Read(catalog, files, problems);
    }

    /// <summary>Registers every scene of the build list in the world, each under its index.</summary>
    public void RegisterScenes(World world)
    {
        for (var i = 0; i < Scenes.Count; i++)
            world.Scenes.Register(BuildList[i].Index, Scenes[i].Name, Scenes[i].Build);
    }

    /// <summary><c>{ "scenes": [ { "index": 0, "file": "scenes/runner.json" }, ... ] }</c></summary>
    private static List<BuildEntry> ReadBuildList(string directory, SceneProblems problems)
    {
        var entries = new List<BuildEntry>();
        if (ReadFile(directory, BuildListFile, null, problems) is not { } json) return entries;
        JsonElement root;
        try
        {
            root = JsonText.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }).RootElement;
        }
        catch (JsonException e)
        {
            problems.Add(BuildListFile, null, null, SceneFileReader.Malformed(e), (e.LineNumber ?? 0) + 1);
            return entries;
        }
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
        {
            problems.Add(BuildListFile, null, "scenes", "the build list is { \"scenes\": [ { \"index\": 0, \"file\": \"scenes/...json\" } ] }");
            return entries;
        }
        var i = 0;
        foreach (var item in scenes.EnumerateArray())
        {
            var at = $"scenes[{i++}]";
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("index", out var index) || !index.TryGetInt32(out var n) || n < 0
                || !item.TryGetProperty("file", out var file) || file.ValueKind != JsonValueKind.String)
            {
                problems.Add(BuildListFile, null, at, "an entry is { \"index\": a whole number from 0, \"file\": \"scenes/...json\" }");
                continue;
            }
            if (entries.Any(e => e.Index == n))
            {
                problems.Add(BuildListFile, null, at, $"the scene index {n} is listed twice");
                continue;
            }
            entries.Add(new BuildEntry(n, file.GetString()!));
        }
        return entries;
    }

    private static string? ReadFile(string directory, string file, string? listedIn, SceneProblems problems)
    {
        var path = Path.Combine(directory, file);
        if (FileKind.NotAFile(path) != FileKind.Missing) return ReadText(path, file, problems);
        problems.Add(listedIn ?? file, null, null, listedIn is null ? $"no such file in {directory}" : $"the listed file {file} does not exist");
        return null;
    }

    /// <summary>
    /// The largest content file read: checking a scene takes about fourteen times its size in
    /// memory, so a file past this is refused before it is read. The shipped ones are under 1 MB.
    /// </summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>A content file's text, or null with a problem naming <paramref name="file"/> when it is no regular file, too big, not UTF-8 or unreadable.</summary>
    public static string? ReadText(string path, string file, SceneProblems problems)
    {
        try
        {
            return BoundedFile.ReadText(path, MaxFileBytes, "a content file");
        }
        catch (UnusableFileException e)
        {
            problems.Add(file, null, null, e.Message, e.Line);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(file, null, null, $"cannot read the file: {e.Message}");
            return null;
        }
    }

    private static string Relative(string directory, string path) => Path.GetRelativePath(directory, path).Replace('\\', '/');
}
