using System.Diagnostics;
using Gatebreaker.Bench.Rigs;
using Gatebreaker.Bench.Table;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Bench;

/// <summary>
/// How long one stored-setting write (SetInt/SetFloat, cycling 50 keys) holds up the frame that
/// makes it, each phase on a fresh file in the temp folder: a burst back to back, then writes
/// 0.5 ms apart while the background checkpoints run.
/// </summary>
public sealed class StoreBenchmark : Benchmark
{
    private const int BurstWrites = 20_000;
    private const int PacedWrites = 10_000;
    private static readonly TimeSpan PacedGap = TimeSpan.FromMilliseconds(0.5);

    // A game writes a handful of keys over and over.
    private static readonly string[] Keys = [.. Enumerable.Range(0, 50).Select(i => $"key{i}")];

    public override string Name => "store";

    public override string Description => $"stored-setting writes: {BurstWrites:N0} back to back, {PacedWrites:N0} paced {PacedGap.TotalMilliseconds} ms apart";

    public override void Run(BenchTable table)
    {
        var root = Path.Combine(Path.GetTempPath(), "gatebreaker-bench-store-" + Environment.ProcessId);
        try
        {
            WithStore(Path.Combine(root, "warm-up"), store => Timing.WarmUp(() => Measure(store, 2_000, TimeSpan.Zero)));
            WithStore(Path.Combine(root, "burst"), store =>
            {
                var ms = Measure(store, BurstWrites, TimeSpan.Zero);
                table.AtMost("store.burst.write_p99", Timing.Quantile(ms, 0.99), "ms", 0.1);
                table.Info("store.burst.write_max", ms[^1], "ms");
            });
            WithStore(Path.Combine(root, "paced"), store =>
            {
                var ms = Measure(store, PacedWrites, PacedGap);
                table.Info("store.paced.write_p50", Timing.Quantile(ms, 0.5), "ms");
                table.AtMost("store.paced.write_p99", Timing.Quantile(ms, 0.99), "ms", 0.1);
                table.AtMost("store.paced.write_max", ms[^1], "ms", 1);
            });
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    private static void WithStore(string dir, Action<SqliteSettingsStore> use)
    {
        using var store = SqliteSettingsStore.Open(dir, Log.ToStandardError());
        use(store);
    }

    /// <summary>Each write's time in ms, sorted.</summary>
    private static double[] Measure(SqliteSettingsStore store, int writes, TimeSpan gap)
    {
        var ms = new double[writes];
        var gapTicks = (long)(gap.TotalSeconds * Stopwatch.Frequency);
        var next = Stopwatch.GetTimestamp();
        for (var i = 0; i < writes; i++)
        {
            while (Stopwatch.GetTimestamp() < next) Thread.SpinWait(20);
            var key = Keys[i % Keys.Length];
            var start = Stopwatch.GetTimestamp();
            if ((i & 1) == 0) store.SetInt(key, i);
            else store.SetFloat(key, i * 0.5f);
            var end = Stopwatch.GetTimestamp();
            ms[i] = Timing.Ms(end - start);
            next = start + gapTicks;
        }
        Array.Sort(ms);
        return ms;
    }
}
