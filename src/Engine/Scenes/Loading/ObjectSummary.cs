namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>
/// An object of a scene file as <c>check-scenes --json</c> lists it: with every bound operation of
/// its components (buttons, animation events) as resolved, and the public reference fields the
/// scene leaves unset ("Class.field").
/// </summary>
public sealed record ObjectSummary(
    string? Id, string Name, string Tag, bool Active, string? Parent,
    IReadOnlyList<string> Components, IReadOnlyList<ButtonSummary> Buttons)
{
    public IReadOnlyList<OperationSummary> Bindings { get; init; } = [];

    public IReadOnlyList<string> UnsetReferences { get; init; } = [];
}
