namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>A prefab used as a template (only ever copied), or one of its root's components.</summary>
internal sealed class TemplateReference(string prefab, Type? component) : FieldValue
{
    public string Prefab { get; } = prefab;
    public override object? Make(SceneBuild build)
    {
        var obj = build.TemplateOf(Prefab);
        return component is null ? obj : obj.GetComponent(component);
    }
}
