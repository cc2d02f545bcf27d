namespace Gatebreaker.Engine.Scenes;

/// <summary>An object of a scene file as <c>check-scenes --json</c> lists it.</summary>
public sealed record ObjectSummary(
    string? Id, string Name, string Tag, bool Active, string? Parent,
    IReadOnlyList<string> Components, IReadOnlyList<ButtonSummary> Buttons);
