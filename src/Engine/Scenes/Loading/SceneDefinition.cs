namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>
/// A scene file checked in full: every class, field, value and reference is known good, so a load
/// cannot stop half way. <see cref="Build(World)"/> is the scene's <see cref="SceneBuilder"/>.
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
        problems.AddAll(local);
        return local.Any ? null : made;
    }

    /// <summary>Builds the scene's objects into <paramref name="world"/>; run it through a scene load or <see cref="World.Build"/>.</summary>
    public void Build(World world) => new SceneBuild(world, prefabs).Run(tree);

    /// <summary>As <see cref="Build(World)"/>, and gives each object the file names by id (prefab parts as "instance/inner").</summary>
    public void Build(World world, IDictionary<string, SceneObject> byId)
    {
        var build = new SceneBuild(world, prefabs);
        build.Run(tree);
        foreach (var node in tree.All)
            if (node.Id is { } id) byId[id] = build.ObjectOf(node);
    }

    /// <summary>The component classes the scene's objects carry (prefab instances included).</summary>
    public IEnumerable<Type> ComponentClasses => tree.All.SelectMany(n => n.Components).Select(c => c.Type).Distinct();

    /// <summary>The scene's objects as a listing shows them, parents first.</summary>
    public IReadOnlyList<ObjectSummary> Describe() =>
        [.. tree.All.Select(n => new ObjectSummary(
            n.Id, n.Name, n.Tag, n.Active, n.Parent?.Id,
            [.. n.Components.Select(c => c.Type.Name)],
            [.. n.Components.Where(c => typeof(Ui.Button).IsAssignableFrom(c.Type)).Select(DescribeButton)])
        {
            Bindings = [.. n.Components.SelectMany(c => c.Fields.SelectMany(f => Bindings(f.Value, $"{c.Type.Name}.{f.Field.Name}")))],
            UnsetReferences = [.. n.Components.SelectMany(UnsetReferences)],
        })];

    /// <summary>
    /// The public fields of a component that hold a reference (an object or a component) and that
    /// the scene leaves unset. Not a fault: some objects leave references unset on purpose.
    /// </summary>
    private static IEnumerable<string> UnsetReferences(ComponentNode c)
    {
        var prototype = SettableFields.Of(c.Type).Values;
        foreach (var field in prototype.OrderBy(f => f.MetadataToken))
        {
            var type = field.FieldType;
            if (type != typeof(SceneObject) && !typeof(Component).IsAssignableFrom(type)) continue;
            var set = c.Fields.FirstOrDefault(f => f.Field == field);
            if (set is null || set.Value is ConstantValue { Value: null }) yield return $"{c.Type.Name}.{field.Name}";
        }
    }

    private static ButtonSummary DescribeButton(ComponentNode button)
    {
        var lists = new Dictionary<string, IReadOnlyList<OperationSummary>>();
        foreach (var field in SettableFields.Of(button.Type).Values.Where(f => f.FieldType == typeof(List<BoundOperation>)))
        {
            var set = button.Fields.FirstOrDefault(f => f.Field == field)?.Value as ListValue;
            lists[field.Name] = set is null ? [] : [.. set.Items.Select((op, i) => Bindings(op, $"{button.Type.Name}.{field.Name}[{i}]")).SelectMany(b => b)];
        }
        return new ButtonSummary(button.Type.Name, lists);
    }

    /// <summary>Every bound operation inside a field's value, with the path that leads to it.</summary>
    private static IEnumerable<OperationSummary> Bindings(FieldValue? value, string path)
    {
        switch (value)
        {
            case BoundOperationValue op:
                yield return DescribeOperation(op, path);
                break;
            case ListValue list:
                for (var i = 0; i < list.Items.Count; i++)
                    foreach (var b in Bindings(list.Items[i], $"{path}[{i}]")) yield return b;
                break;
            case DataValue data:
                foreach (var (field, inner) in data.Fields)
                    foreach (var b in Bindings(inner, $"{path}.{field.Name}")) yield return b;
                break;
        }
    }

    private static OperationSummary DescribeOperation(BoundOperationValue bound, string path)
    {
        var op = bound.Data;
        string? Text(string name) => (op[name] as ConstantValue)?.Value as string;
        var target = op["target"] switch
        {
            ObjectReference r => r.Node.Id ?? r.Node.Name,
            TemplateReference t => $"prefab:{t.Prefab}",
            _ => null,
        };
        var argument = (op["intArgument"] as ConstantValue)?.Value ?? Text("textArgument");
        return new OperationSummary(target, Text("component") ?? "", Text("operation") ?? "", argument, path, bound.Call.Signature, bound.Call.IsSequence);
    }
}
