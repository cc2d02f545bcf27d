namespace Gatebreaker.Engine.Scenes;

/// <summary>The objects of a scene or a template, parents first, once prefabs are applied.</summary>
internal sealed class NodeTree(IReadOnlyList<Node> roots)
{
    public IReadOnlyList<Node> Roots { get; } = roots;

    public IEnumerable<Node> All => Roots.SelfAndDescendants();
}
