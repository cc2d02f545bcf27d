namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>
/// The prefabs of the prefab files: what their instances start from, and the templates that
/// component fields name with <c>{ "prefab": id }</c>.
/// </summary>
public sealed class PrefabLibrary
{
    private readonly Dictionary<string, ObjectDef> definitions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, NodeTree> templates = new(StringComparer.Ordinal);
    private readonly ComponentCatalog catalog;
    private readonly SceneProblems problems;

    internal PrefabLibrary(ComponentCatalog catalog, SceneProblems problems)
    {
        this.catalog = catalog;
        this.problems = problems;
    }

    /// <summary>No prefabs at all.</summary>
    public static PrefabLibrary Empty(ComponentCatalog catalog) => new(catalog, new SceneProblems());

    /// <summary>Reads prefab files (name shown in messages, JSON text) and checks every prefab on its own.</summary>
    public static PrefabLibrary Read(ComponentCatalog catalog, IEnumerable<(string File, string Json)> files, SceneProblems problems)
    {
        var library = new PrefabLibrary(catalog, problems);
        var reader = new SceneFileReader(catalog, problems);
        foreach (var (file, json) in files)
            foreach (var prefab in reader.ReadPrefabs(file, json) ?? [])
            {
                if (library.definitions.TryGetValue(prefab.Id!, out var first))
                    problems.Add(file, prefab.Label, "id", $"the prefab id \"{prefab.Id}\" is used twice (first in {first.File})");
                else library.definitions[prefab.Id!] = prefab;
            }
        var converter = new FieldConverter(catalog, library, problems);
        foreach (var id in library.definitions.Keys.ToArray())
            converter.ConvertAll(library.Template(id)!);
        return library;
    }

    public IEnumerable<string> Ids => definitions.Keys;

    /// <summary>The file that defines a prefab.</summary>
    public string? FileOf(string id) => definitions.TryGetValue(id, out var def) ? def.File : null;

    internal ObjectDef? Definition(string id) => definitions.GetValueOrDefault(id);

    /// <summary>The prefab expanded on its own; its field values are converted once, by <see cref="Read"/>.</summary>
    internal NodeTree? Template(string id)
    {
        if (templates.TryGetValue(id, out var tree)) return tree;
        if (!definitions.ContainsKey(id)) return null;
        tree = new SceneExpander(this, problems).ExpandTemplate(id);
        templates[id] = tree;
        return tree;
    }

    internal ComponentCatalog Catalog => catalog;
}
