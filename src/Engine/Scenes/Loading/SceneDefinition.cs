namespace Gatebreaker.Engine.Scenes;

/// <summary>
/// A scene file checked in full: every class, field, value and reference is known good, so a load
/// cannot stop half way. <see cref="Build"/> is the scene's <see cref="SceneBuilder"/>.
/// </summary>
public sealed class SceneDefinition
{
    private readonly NodeTree tree;
    private readonly PrefabLibrary prefabs;

    private SceneDefinition(string file, string name, NodeTree tree, PrefabLibrary prefabs)
    {
        File = file;
        Name = name;
        this.tree = tree;
        this.prefabs = prefabs;
    }

    /// <summary>The file as messages name it.</summary>
    public string File { get; }

    public string Name { get; }

    /// <summary>
    /// Reads and checks a scene file. Problems go to <paramref name="problems"/>; the definition is
    /// null when there is any, so a scene with an error never runs.
    /// </summary>
    public static SceneDefinition? Read(string file, string json, PrefabLibrary prefabs, SceneProblems problems)
    {
        var local = new SceneProblems();
        var objects = new SceneFileReader(prefabs.Catalog, local).ReadScene(file, json, out var name);
        SceneDefinition? made = null;
        if (objects is not null)
        {
            var tree = new SceneExpander(prefabs, local).ExpandScene(objects);
            new FieldConverter(prefabs.Catalog, prefabs, local).ConvertAll(tree);
            made = new SceneDefinition(file, name ?? Path.GetFileNameWithoutExtension(file), tree, prefabs);
        }
        foreach (var p in local.All) problems.Add(p);
        return local.Any ? null : made;
    }

    /// <summary>Builds the scene's objects into <paramref name="world"/>; run it through a scene load or <see cref="World.Build"/>.</summary>
    public void Build(World world) => new SceneBuild(world, prefabs).Run(tree);

    /// <summary>The component classes the scene's objects carry (prefab instances included).</summary>
    public IEnumerable<Type> ComponentClasses => tree.All.SelectMany(n => n.Components).Select(c => c.Type).Distinct();

    /// <summary>The scene's objects as a listing shows them, parents first.</summary>
    public IReadOnlyList<ObjectSummary> Describe() =>
        [.. tree.All.Select(n => new ObjectSummary(
            n.Id, n.Name, n.Tag, n.Active, n.Parent?.Id,
            [.. n.Components.Select(c => c.Type.Name)],
            [.. n.Components.Where(c => typeof(Ui.Button).IsAssignableFrom(c.Type)).Select(DescribeButton)]))];

    private static ButtonSummary DescribeButton(ComponentNode button)
    {
        var lists = new Dictionary<string, IReadOnlyList<OperationSummary>>();
        foreach (var field in SettableFields.Of(button.Type).Values.Where(f => f.FieldType == typeof(List<BoundOperation>)))
        {
            var set = button.Fields.FirstOrDefault(f => f.Field == field)?.Value as ListValue;
            lists[field.Name] = set is null ? [] : [.. set.Items.OfType<DataValue>().Select(DescribeOperation)];
        }
        return new ButtonSummary(button.Type.Name, lists);
    }

    private static OperationSummary DescribeOperation(DataValue op)
    {
        string? Text(string name) => (op[name] as ConstantValue)?.Value as string;
        var target = op["target"] switch
        {
            ObjectReference r => r.Node.Id ?? r.Node.Name,
            TemplateReference t => $"prefab:{t.Prefab}",
            _ => null,
        };
        var argument = (op["intArgument"] as ConstantValue)?.Value ?? Text("textArgument");
        return new OperationSummary(target, Text("component") ?? "", Text("operation") ?? "", argument);
    }
}
