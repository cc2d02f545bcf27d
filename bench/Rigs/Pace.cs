using System.Diagnostics;

namespace Gatebreaker.Bench.Rigs;

/// <summary>
/// The machine's pace at this moment, for figures with no outside limit to stand against: the ms
/// of one fixed piece of work on one thread (mixing a 64 KB table, in the first-level caches'
/// reach: 0.89 ms here at a load average of 26). Timed beside each round of such a figure, it slows as the
/// round does when other work takes the cores, their clock or their caches, so a figure's ratio to
/// it says whether two runs' figures differ by more than the machine did. Goals stay on the figures
/// themselves.
/// </summary>
internal static class Pace
{
    private const int Passes = 40;
    private static readonly uint[] Table = [.. Enumerable.Range(0, 16 * 1024).Select(i => (uint)i * 2654435761u)];
    private static uint sink;

    /// <summary>The median of three timings of the work, in ms: one preempted timing does not count.</summary>
    public static double Ms()
    {
        Span<double> times = stackalloc double[3];
        for (var i = 0; i < times.Length; i++) times[i] = Once();
        times.Sort();
        return times[1];
    }

    private static double Once()
    {
        var start = Stopwatch.GetTimestamp();
        var table = Table;
        var hash = sink;
        for (var pass = 0; pass < Passes; pass++)
            for (var i = 0; i < table.Length; i++)
            {
                hash = (hash ^ table[i]) * 16777619u;
                table[i] = hash >> 3;
            }
        sink = hash;
        return Timing.Ms(Stopwatch.GetTimestamp() - start);
    }
}
