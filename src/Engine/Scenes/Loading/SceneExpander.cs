/*
 * Expands definitions recursively into a node tree, then links the nodes whose definitions name a
 * parent, and last numbers the result in a NodeTree. Expand handles one object: for an instance it
 * first expands the prefab through ExpandInstance, then lays the instance's own values over that
 * with Apply, then goes on to the children. Parent names wait in parentRefs until ResolveParents,
 * since the named object may be written later. Faults go to the shared problems and expansion
 * carries on, so one pass can report several.
 */
namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>
/// Turns object definitions into nodes: applies prefabs under their instances' overrides, gives
/// every object its id in its scope and resolves the "parent" properties.
/// </summary>
internal sealed class SceneExpander(PrefabLibrary prefabs, SceneProblems problems)
{
    /// <summary>
    /// Filled by Expand and emptied by ResolveParents; the scope is kept because the same id may
    /// mean another object in another prefab instance.
    /// </summary>
    private readonly List<(Node Node, ObjectDef Def, Scope Scope)> parentRefs = [];

    public NodeTree ExpandScene(IEnumerable<ObjectDef> objects)
    {
        var scope = new Scope();
        var roots = new List<Node>();
        foreach (var def in objects) roots.Add(Expand(def, scope, null, []));
        ResolveParents(roots);
        // Checked after ResolveParents, because a "parent" property can also put a template under
        // another object.
        foreach (var node in roots.SelectMany(r => r.SelfAndDescendants()))
            if (node.Template && node.Parent is not null)
                problems.Add(node.File, node.Label, "template", "a template stands on its own: only an object without a parent can be one (its children are part of it)");
        return new NodeTree(roots);
    }

    /// <summary>A prefab on its own, as a template is built from it.</summary>
    public NodeTree ExpandTemplate(string prefab)
    {
        var def = prefabs.Definition(prefab)!;
        var root = Expand(def, new Scope(), null, []);
        var roots = new List<Node> { root };
        ResolveParents(roots);
        return new NodeTree(roots);
    }

    /// <summary>
    /// The parent is null for a root. prefabsOpen holds the ids of the prefabs being expanded
    /// around this object, outermost first.
    /// </summary>
    private Node Expand(ObjectDef def, Scope scope, Node? parent, IReadOnlyList<string> prefabsOpen)
    {
        Node? node = null;
        if (def.Prefab is { } prefabId)
            node = ExpandInstance(def, prefabId, scope, parent, prefabsOpen);
        // Also reached when the prefab was refused: a plain node stands in, so the rest of the
        // object is still checked.
        node ??= new Node { Label = def.Label, File = def.File, Name = def.Name ?? def.Id ?? "Object" };
        // An instance was already attached while its prefab was expanded with the same parent;
        // adding it again would list it twice.
        if (parent is not null && node.Parent is null)
        {
            node.Parent = parent;
            parent.Children.Add(node);
        }
        Apply(def, node, scope);
        if (def.Id is { } id && !scope.Register(id, node))
            problems.Add(def.File, def.Label, "id", $"the id \"{id}\" is used twice");
        if (def.Parent is not null) parentRefs.Add((node, def, scope));
        foreach (var child in def.Children) Expand(child, scope, node, prefabsOpen);
        return node;
    }

    /// <summary>The prefab's objects with the instance's values over them; null when there is no such prefab.</summary>
    private Node? ExpandInstance(ObjectDef def, string prefabId, Scope scope, Node? parent, IReadOnlyList<string> prefabsOpen)
    {
        var prefab = prefabs.Definition(prefabId);
        if (prefab is null)
        {
            problems.Add(def.File, def.Label, "prefab", $"no prefab has the id \"{prefabId}\"");
            return null;
        }
        // Stops endless recursion. If a holds b and b holds a, an instance of a opens [a], then
        // [a, b], and the next a is reported as "a > b > a".
        if (prefabsOpen.Contains(prefabId))
        {
            problems.Add(def.File, def.Label, "prefab", $"the prefab \"{prefabId}\" contains itself ({string.Join(" > ", prefabsOpen)} > {prefabId})");
            return null;
        }
        var inner = new Scope(scope, def.Id, prefab.Id);
        var node = Expand(prefab, inner, parent, [.. prefabsOpen, prefabId]);
        // Expanding the prefab labelled the node after the prefab; from here on it is named as the
        // instance.
        node.Label = def.Label;
        node.File = def.File;
        node.Name = def.Name ?? prefab.Name ?? def.Id ?? prefabId;
        return node;
    }

    /// <summary>What the definition gives, over what the node already has (from its prefab).</summary>
    private static void Apply(ObjectDef def, Node node, Scope scope)
    {
        if (def.Name is not null) node.Name = def.Name;
        if (def.Tag is not null) node.Tag = def.Tag;
        if (def.Active is bool active) node.Active = active;
        if (def.Visible is bool visible) node.Visible = visible;
        if (def.Template is bool template) node.Template = template;
        if (def.Position is { } position) node.Position = position;
        if (def.Rotation is { } rotation) node.Rotation = rotation;
        if (def.Scale is { } scale) node.Scale = scale;
        if (def.Look is { } look) node.Look = look.MergedOver(node.Look);
        // The n-th entry of a class overrides the n-th component of that class the prefab gave.
        var matched = new Dictionary<Type, int>();
        // If the prefab gave two components of a class and the instance lists three, the first two
        // entries override those and the third is added.
        foreach (var c in def.Components)
        {
            var nth = matched.GetValueOrDefault(c.Type);
            matched[c.Type] = nth + 1;
            var target = node.Components.Where(x => x.Type == c.Type).Skip(nth).FirstOrDefault();
            if (target is null) node.Components.Add(target = new ComponentNode(c.Type));
            if (c.Enabled is bool enabled) target.Enabled = enabled;
            foreach (var (field, json) in c.Fields) target.Set(field, json, def.File, def.Label, scope);
        }
    }

    private void ResolveParents(List<Node> roots)
    {
        foreach (var (node, def, scope) in parentRefs)
        {
            if (!scope.TryGet(def.Parent!, out var parent))
            {
                problems.Add(def.File, def.Label, "parent", $"no object has the id \"{def.Parent}\"");
                continue;
            }
            // A node that passes this has no parent, so it is a root and can be taken out of roots
            // below.
            if (node.Parent is not null)
            {
                problems.Add(def.File, def.Label, "parent", "the object is already a child where it is written: give it one parent");
                continue;
            }
            // Walks up from the wanted parent. If a names b and b names a, a is linked under b
            // first; then for b the walk goes a, b and meets the node itself. Linking it would
            // make a loop that tree walks never leave.
            for (var p = parent; p is not null; p = p.Parent)
                if (p == node)
                {
                    problems.Add(def.File, def.Label, "parent", $"\"{def.Parent}\" is the object itself or one of its children");
                    goto next;
                }
            roots.Remove(node);
            node.Parent = parent;
            parent.Children.Add(node);
        next:;
        }
        parentRefs.Clear();
    }
}
