namespace Gatebreaker.Engine.Scenes;

/// <summary>One bound operation: the target object's id, the component class, the operation and its argument.</summary>
public sealed record OperationSummary(string? Target, string Component, string Operation, object? Argument);
