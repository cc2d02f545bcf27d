using System.Globalization;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// One attempt at a level: its progression Start, the respawn "z1" stored with it (NaN when none),
/// the world that point belongs to (1 to 5, 0 for none) and the progression record that ended it.
/// </summary>
internal sealed record RunnerAttempt(string Level, float SpawnZ, int World, TraceRecord Start, TraceRecord? End)
{
    public string WorldName => World > 0
        ? $"world {World}"
        : $"no world (z1 {SpawnZ.ToString(CultureInfo.InvariantCulture)})";
}
