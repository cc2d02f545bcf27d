using System.Diagnostics;

namespace Gatebreaker.Bench.Rigs;

/// <summary>Small helpers for turning timestamps into the table's figures.</summary>
internal static class Timing
{
    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>The value at fraction <paramref name="q"/> of a sorted array (0.5 is the median).</summary>
    public static double Quantile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];

    /// <summary>
    /// The runtime recompiles hot methods about 0.1 s after their first calls and briefly pauses
    /// every thread to switch them over (once per process, whatever the code): run the work a few
    /// rounds with pauses between before measuring it.
    /// </summary>
    public static void WarmUp(Action round, int rounds = 3)
    {
        for (var i = 0; i < rounds; i++)
        {
            round();
            Thread.Sleep(300);
        }
    }
}
