namespace Gatebreaker.Game.Progress;

/// <summary>A key the game only ever deletes: nothing writes or reads a value under it.</summary>
public readonly record struct DeletedKey(string Name);
