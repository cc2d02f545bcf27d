namespace Gatebreaker.Game.Progress;

/// <summary>A stored key that holds a 32-bit float.</summary>
public readonly record struct FloatKey(string Name);
