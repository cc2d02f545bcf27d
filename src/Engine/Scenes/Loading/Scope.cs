namespace Gatebreaker.Engine.Scenes.Loading;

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
