using System.Numerics;

namespace Gatebreaker.Desktop.Cli;

/// <summary>One line of an input script: what to do and the game time at which to do it.</summary>
public sealed record InputAction(int Line, double T, InputKind Kind, string? Target = null, Vector2? At = null, string? Key = null, bool Down = false, int Scene = 0);
