/*
 * Flattens several trees into one sequence, each parent before its children.
 */
namespace Gatebreaker.Engine.Scenes.Loading;

internal static class NodeListExtensions
{
    public static IEnumerable<Node> SelfAndDescendants(this IEnumerable<Node> roots) => roots.SelectMany(r => r.SelfAndDescendants());
}
