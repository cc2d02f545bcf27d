using System.Numerics;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Desktop.Cli;

/// <summary>
/// One line of an input script: what to do and the game time at which to do it. A step carries
/// the seconds its drawn frame played (<see cref="Step"/>); a setting its key (in
/// <see cref="Key"/>) and value, none for a delete; a view its size in <see cref="At"/>.
/// </summary>
public sealed record InputAction(int Line, double T, InputKind Kind, string? Target = null, Vector2? At = null, string? Key = null, bool Down = false, int Scene = 0,
    float Step = 0, StoredValue? Value = null);
