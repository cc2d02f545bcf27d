/*
 * Times single SetInt and SetFloat calls on a SQLite settings store, as a frame making the write
 * would feel them. Run takes three phases in turn, each through WithStore in its own folder:
 * unreported warm-up rounds, a back-to-back burst, then paced writes. Measure returns one raw
 * Stopwatch duration per write, and Report turns those into percentiles and a verdict.
 */
using System.Diagnostics;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Storage;

namespace Gatebreaker.Bench;

/// <summary>How long one settings write holds up the frame that makes it.</summary>
public static class StoreBenchmark
{
    private const int BurstWrites = 20_000;
    private const int PacedWrites = 4_000;
    private static readonly TimeSpan PacedGap = TimeSpan.FromMilliseconds(0.5);

    // A game writes a handful of keys over and over: cycle through 50 of them, both types.
    private static readonly string[] Keys = [.. Enumerable.Range(0, 50).Select(i => $"key{i}")];

    public static void Run()
    {
        // The process id keeps concurrent runs out of each other's folders.
        var root = Path.Combine(Path.GetTempPath(), "gatebreaker-bench-store-" + Environment.ProcessId);
        try
        {
            // The runtime recompiles hot methods about 0.1 s after their first calls and briefly
            // pauses every thread to switch them over (once per process, whatever the code):
            // let that happen before measuring.
            WithStore(Path.Combine(root, "warm-up"), store =>
            {
                for (var round = 0; round < 3; round++)
                {
                    Measure(store, 2_000, TimeSpan.Zero);
                    Thread.Sleep(300);
                }
            });

            Console.WriteLine("store: SQLite settings writes (WAL, synchronous=NORMAL, checkpoints on a pool thread), each phase on a fresh file");
            WithStore(Path.Combine(root, "burst"), store =>
                Report($"burst, {BurstWrites} writes back to back", Measure(store, BurstWrites, TimeSpan.Zero)));
            WithStore(Path.Combine(root, "paced"), store =>
                Report($"paced, {PacedWrites} writes {PacedGap.TotalMilliseconds} ms apart, checkpoints meanwhile", Measure(store, PacedWrites, PacedGap)));
            Console.WriteLine("  goal: p99 < 0.1 ms, no write over 1 ms");
        }
        finally
        {
            // Each WithStore call has disposed its store by now, even when a phase threw, so the
            // delete comes after the stores are closed.
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    private static void WithStore(string dir, Action<SqliteSettingsStore> use)
    {
        using var store = SqliteSettingsStore.Open(dir, Log.ToStandardError());
        use(store);
    }

    private static long[] Measure(SqliteSettingsStore store, int writes, TimeSpan gap)
    {
        var ticks = new long[writes];
        // Converts the gap to Stopwatch ticks: at a frequency of 1,000,000,000, 0.5 ms is 500,000.
        var gapTicks = (long)(gap.TotalSeconds * Stopwatch.Frequency);
        var next = Stopwatch.GetTimestamp();
        for (var i = 0; i < writes; i++)
        {
            while (Stopwatch.GetTimestamp() < next) Thread.SpinWait(20);
            var key = Keys[i % Keys.Length];
            var start = Stopwatch.GetTimestamp();
            // The key count is even, so a key keeps one type throughout: key0 only gets ints, key1
            // only floats. An odd count would alternate types on each key.
            if ((i & 1) == 0) store.SetInt(key, i);
            else store.SetFloat(key, i * 0.5f);
            ticks[i] = Stopwatch.GetTimestamp() - start;
            // Counted from this write's start, so a write slower than the gap is followed at once
            // by the next, with no backlog to catch up.
            next = start + gapTicks;
        }
        return ticks;
    }

    private static void Report(string what, long[] ticks)
    {
        // Sorts the caller's array in place; it must not be empty.
        Array.Sort(ticks);
        static double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        var p50 = Ms(ticks[ticks.Length / 2]);
        // For 20,000 writes this is index 19,800, leaving 199 samples above it.
        var p99 = Ms(ticks[(int)(ticks.Length * 0.99)]);
        var max = Ms(ticks[^1]);
        var over1 = ticks.Count(t => Ms(t) > 1.0);
        var met = p99 < 0.1 && over1 == 0 ? "met" : "NOT met";
        Console.WriteLine($"  {what}: p50 {p50:0.0000} ms  p99 {p99:0.0000} ms  max {max:0.000} ms  over 1 ms: {over1}  -> goal {met}");
    }
}
