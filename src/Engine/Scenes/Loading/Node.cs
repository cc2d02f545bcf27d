using System.Numerics;

namespace Gatebreaker.Engine.Scenes.Loading;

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

    /// <summary>Only ever copied, at its own place in the scene: built as a template, with its children.</summary>
    public bool Template { get; set; }
    public Vector3 Position { get; set; }
    public Vector3 Rotation { get; set; }

    /// <summary><see cref="Rotation"/> as a quaternion, worked out once when the tree is numbered rather than at every load.</summary>
    public Quaternion Turn { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public LookDef? Look { get; set; }

    public Node? Parent { get; set; }

    /// <summary>The tree that numbered the node, and its place there (parents first).</summary>
    public NodeTree? Tree { get; set; }

    public int Slot { get; set; }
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
