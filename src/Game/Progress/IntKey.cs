namespace Gatebreaker.Game.Progress;

/// <summary>A stored key that holds a 32-bit int.</summary>
public readonly record struct IntKey(string Name);
