namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>A button's bound operations by event (onClick, onPress, onRelease).</summary>
public sealed record ButtonSummary(string Class, IReadOnlyDictionary<string, IReadOnlyList<OperationSummary>> Operations);
