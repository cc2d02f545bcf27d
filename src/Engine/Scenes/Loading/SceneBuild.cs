namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>
/// One load of a checked scene into a world: every object and component is made first, then every
/// field is set, so a reference may name any object of the file. The world runs the creation and
/// enable steps after it, as for any scene load.
/// </summary>
internal sealed class SceneBuild(World world, PrefabLibrary prefabs)
{
    // The scene's tree first, then each template as a field first names it. What a tree made is
    // kept in arrays by node slot: a map by node grew past the large-object size in a big scene,
    // and a dead one there kept its whole scene from the young collections.
    private readonly List<Made> made = [];
    private Dictionary<string, SceneObject>? templates;

    public World World => world;

    public void Run(NodeTree tree)
    {
        world.Resources.Install(prefabs.Catalog.ResourcePacks);
        Create(tree, template: false);
        // Templates named by fields add to the list as they are made.
        for (var i = 0; i < made.Count; i++) SetFields(made[i]);
    }

    public SceneObject ObjectOf(Node node)
    {
        foreach (var m in made)
            if (m.Tree == node.Tree) return m.Objects[node.Slot];
        throw new KeyNotFoundException($"the object {node.Label} is not part of this load");
    }

    public SceneObject TemplateOf(string prefab)
    {
        templates ??= new(StringComparer.Ordinal);
        if (templates.TryGetValue(prefab, out var template)) return template;
        var tree = prefabs.Template(prefab)!;
        return templates[prefab] = Create(tree, template: true).Objects[tree.Roots[0].Slot];
    }

    private Made Create(NodeTree tree, bool template)
    {
        var m = new Made(tree);
        made.Add(m);
        var nodes = tree.Nodes;
        var k = 0;
        // Parents come first, so each node's parent object is made before it.
        for (var i = 0; i < nodes.Length; i++)
        {
            var node = nodes[i];
            var parent = node.Parent is { } p ? m.Objects[p.Slot] : null;
            var asTemplate = parent?.IsTemplate ?? (template || node.Template);
            var obj = world.CreateForBuild(node.Name, parent, asTemplate);
            m.Objects[i] = obj;
            obj.Reserve(node.Children.Count, node.Components.Count);
            obj.Tag = node.Tag;
            obj.Visible = node.Visible;
            obj.SetFreshPose(node.Position, node.Turn, node.Scale);
            if (node.Look is { } look) obj.Look = look.ToLook();
            if (!node.Active) obj.SetActive(false);
            foreach (var c in node.Components)
            {
                var component = obj.AddComponent((Component)CompiledMembers.FactoryOf(c.Type)());
                if (!c.Enabled) component.Enabled = false;
                m.Components[k++] = component;
            }
        }
        return m;
    }

    private void SetFields(Made m)
    {
        var nodes = m.Tree.Nodes;
        var k = 0;
        for (var i = 0; i < nodes.Length; i++)
            foreach (var c in nodes[i].Components)
            {
                var component = m.Components[k++];
                foreach (var f in c.Fields) f.Setter(component, f.Value!.Make(this));
            }
    }

    private sealed class Made(NodeTree tree)
    {
        public NodeTree Tree { get; } = tree;
        public SceneObject[] Objects { get; } = new SceneObject[tree.Nodes.Length];
        public Component[] Components { get; } = new Component[tree.ComponentCount];
    }
}
