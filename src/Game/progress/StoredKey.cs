namespace Gatebreaker.Game.Progress;

/// <summary>A stored key that holds a 32-bit int.</summary>
public readonly record struct IntKey(string Name);

/// <summary>A stored key that holds a 32-bit float.</summary>
public readonly record struct FloatKey(string Name);

/// <summary>A key the game only ever deletes: nothing writes or reads a value under it.</summary>
public readonly record struct DeletedKey(string Name);
