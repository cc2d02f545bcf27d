using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Gatebreaker.Engine.Scenes;

/// <summary>
/// An object of a scene once prefabs are applied: everything it will be built with. Its fields'
/// values are checked and converted before any world sees it.
/// </summary>
internal sealed class Node
{
    /// <summary>The id by which the scene (or the template) names it; inner objects of a prefab instance read "instance/inner".</summary>
    public string? Id { get; set; }

    /// <summary>How messages name it: as its own file writes it.</summary>
    public required string Label { get; set; }

    public required string File { get; set; }

    public string Name { get; set; } = "Object";
    public string Tag { get; set; } = SceneObject.Untagged;
    public bool Active { get; set; } = true;
    public bool Visible { get; set; } = true;
    public Vector3 Position { get; set; }
    public Vector3 Rotation { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public LookDef? Look { get; set; }

    public Node? Parent { get; set; }
    public List<Node> Children { get; } = [];
    public List<ComponentNode> Components { get; } = [];

    public bool HasComponent(Type type) => Components.Any(c => type.IsAssignableFrom(c.Type));

    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Children)
            foreach (var d in child.SelfAndDescendants())
                yield return d;
    }
}

internal sealed class ComponentNode(Type type)
{
    public Type Type { get; } = type;
    public bool Enabled { get; set; } = true;
    public List<FieldNode> Fields { get; } = [];

    /// <summary>Sets a field's JSON value; a later file (an instance over its prefab) wins.</summary>
    public void Set(FieldInfo field, JsonElement json, string file, string label, Scope scope)
    {
        var node = new FieldNode(field, json, file, label, scope);
        var at = Fields.FindIndex(f => f.Field == field);
        if (at >= 0) Fields[at] = node;
        else Fields.Add(node);
    }
}

/// <summary>One field a file sets: its JSON, where it was written, and the ids it may name.</summary>
internal sealed class FieldNode(FieldInfo field, JsonElement json, string file, string label, Scope scope)
{
    public FieldInfo Field { get; } = field;
    public JsonElement Json { get; } = json;
    public string File { get; } = file;
    public string Label { get; } = label;
    public Scope Scope { get; } = scope;
    public FieldValue? Value { get; set; }
}

/// <summary>
/// The ids one file part can name: a scene's ids, or a prefab's own (an instance's inner objects
/// are also named from outside as "instance/inner").
/// </summary>
internal sealed class Scope(Scope? outer = null, string? pathInOuter = null, string? rootId = null)
{
    private readonly Dictionary<string, Node> ids = new(StringComparer.Ordinal);

    public bool TryGet(string id, out Node node) => ids.TryGetValue(id, out node!);

    /// <summary>False when the id is taken in this scope.</summary>
    public bool Register(string id, Node node)
    {
        if (!ids.TryAdd(id, node)) return false;
        if (outer is null) node.Id ??= id;
        else if (pathInOuter is not null && id != rootId) outer.Register($"{pathInOuter}/{id}", node);
        return true;
    }
}
