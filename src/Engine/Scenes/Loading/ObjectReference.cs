namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>An object of the scene by id, or one of its components.</summary>
internal sealed class ObjectReference(Node node, Type? component) : FieldValue
{
    public Node Node { get; } = node;
    public override object? Make(SceneBuild build)
    {
        var obj = build.ObjectOf(Node);
        return component is null ? obj : obj.GetComponent(component);
    }
}
