namespace Gatebreaker.Engine.Scenes;

/// <summary>
/// One load of a checked scene into a world: every object and component is made first, then every
/// field is set, so a reference may name any object of the file. The world runs the creation and
/// enable steps after it, as for any scene load.
/// </summary>
internal sealed class SceneBuild(World world, PrefabLibrary prefabs)
{
    private readonly Dictionary<Node, SceneObject> objects = [];
    private readonly Dictionary<string, SceneObject> templates = new(StringComparer.Ordinal);
    private readonly List<(Component Component, ComponentNode Node)> unset = [];

    public World World => world;

    public void Run(NodeTree tree)
    {
        world.Resources.Install(prefabs.Catalog.ResourcePacks);
        Create(tree, template: false);
        // Templates named by fields add to the list as they are made.
        for (var i = 0; i < unset.Count; i++)
        {
            var (component, node) = unset[i];
            foreach (var f in node.Fields) f.Setter(component, f.Value!.Make(this));
        }
    }

    public SceneObject ObjectOf(Node node) => objects[node];

    public SceneObject TemplateOf(string prefab)
    {
        if (templates.TryGetValue(prefab, out var made)) return made;
        var tree = prefabs.Template(prefab)!;
        Create(tree, template: true);
        return templates[prefab] = objects[tree.Roots[0]];
    }

    private void Create(NodeTree tree, bool template)
    {
        foreach (var root in tree.Roots) Create(root, null, template || root.Template);
    }

    private void Create(Node node, SceneObject? parent, bool template)
    {
        var obj = template ? world.CreateTemplate(node.Name, parent) : world.CreateObject(node.Name, parent);
        objects[node] = obj;
        obj.Tag = node.Tag;
        obj.Visible = node.Visible;
        obj.LocalPosition = node.Position;
        obj.LocalEulerAngles = node.Rotation;
        obj.LocalScale = node.Scale;
        if (node.Look is { } look) obj.Look = look.ToLook();
        if (!node.Active) obj.SetActive(false);
        foreach (var c in node.Components)
        {
            var component = obj.AddComponent(c.Type);
            if (!c.Enabled) component.Enabled = false;
            unset.Add((component, c));
        }
        foreach (var child in node.Children) Create(child, obj, template);
    }
}
