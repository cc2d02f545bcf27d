namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>The objects of a scene or a template, parents first, once prefabs are applied.</summary>
internal sealed class NodeTree
{
    public NodeTree(IReadOnlyList<Node> roots)
    {
        Roots = roots;
        // Numbered once, so a build keeps what it makes in arrays by slot instead of a map by node.
        Nodes = [.. roots.SelfAndDescendants()];
        var components = 0;
        for (var i = 0; i < Nodes.Length; i++)
        {
            Nodes[i].Tree = this;
            Nodes[i].Slot = i;
            Nodes[i].Turn = EulerMath.FromEuler(Nodes[i].Rotation);
            components += Nodes[i].Components.Count;
        }
        ComponentCount = components;
    }

    public IReadOnlyList<Node> Roots { get; }

    /// <summary>Every node, parents first; a node's <see cref="Node.Slot"/> is its place here.</summary>
    public Node[] Nodes { get; }

    public int ComponentCount { get; }

    public IEnumerable<Node> All => Nodes;
}
