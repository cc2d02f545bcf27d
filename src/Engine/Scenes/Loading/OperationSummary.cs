namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>
/// One bound operation: the target object's id, the component class, the operation and its
/// argument; where it is written (<see cref="Field"/>), the method it resolved to and whether
/// that method returns a timed sequence.
/// </summary>
public sealed record OperationSummary(
    string? Target, string Component, string Operation, object? Argument,
    string? Field = null, string? Resolved = null, bool Sequence = false);
