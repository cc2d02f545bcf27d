using System.Diagnostics;
using Gatebreaker.Bench.Rigs;
using Gatebreaker.Bench.Table;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Bench;

/// <summary>
/// How long one stored-setting write (SetInt/SetFloat, cycling 50 keys) holds up the frame that
/// makes it, each phase on a fresh file in the temp folder: a burst back to back, then writes
/// 0.5 ms apart while the background checkpoints run. Each phase is five rounds, and every write
/// is timed beside a bare append of the same bytes to a file in the same folder (the write call
/// a journal record costs here and now), so the store's own share stands apart from the machine's
/// and the disk's moments. The disk's fsync is sampled beside the paced writes, for scale: a write
/// returns once its record is with the system, so no sync is on its path.
/// </summary>
public sealed class StoreBenchmark : Benchmark
{
    private const int BurstWrites = 20_000;
    private const int PacedWrites = 1_000;
    // A paced write's median moves with how soon the folding thread wakes: ten rounds of a second
    // show how far it moves within a run.
    private const int PacedRounds = 10;
    private static readonly TimeSpan PacedGap = TimeSpan.FromMilliseconds(0.5);
    // One record: kind, op, value, key length, key, checksum.
    private const int RecordBytes = 20;
    // A bare append takes about 1.5 us at the 99th percentile here: 50 of them are 75 us, inside
    // the 0.1 ms the frame can spare, and the ratio holds when a busy machine slows both alike.
    private const double P99TimesBareGoal = 50;

    // A game writes a handful of keys over and over.
    private static readonly string[] Keys = [.. Enumerable.Range(0, 50).Select(i => $"key{i}")];

    public override string Name => "store";

    public override string Description => $"stored-setting writes, each beside a bare append of its bytes: {Rounds.Default} rounds of {BurstWrites:N0} back to back, then {PacedRounds} of {PacedWrites:N0} paced {PacedGap.TotalMilliseconds} ms apart";

    public override void Run(BenchTable table)
    {
        var root = Path.Combine(Path.GetTempPath(), "gatebreaker-bench-store-" + Environment.ProcessId);
        try
        {
            using var bare = new BareAppend(root, RecordBytes);
            WithStore(Path.Combine(root, "warm-up"), store => Timing.WarmUp(() => Measure(store, bare, 2_000, TimeSpan.Zero)));
            WithStore(Path.Combine(root, "burst"), store =>
            {
                var (p99, bareP99, max) = (new Rounds(), new Rounds(), new Rounds());
                for (var round = 0; round < Rounds.Default; round++)
                {
                    var (ms, bareMs) = Measure(store, bare, BurstWrites, TimeSpan.Zero);
                    p99.Add(Timing.Quantile(ms, 0.99));
                    bareP99.Add(Timing.Quantile(bareMs, 0.99));
                    max.Add(ms[^1]);
                }
                table.Info("store.burst.bare_append_p99", bareP99, "ms");
                table.AtMost("store.burst.write_p99", p99, "ms", 0.1, "store.burst.bare_append_p99", bareP99);
                table.RatioAtMost("store.burst.write_p99_against_a_bare_append", p99, "ms", "store.burst.bare_append_p99", bareP99, P99TimesBareGoal);
                table.Info("store.burst.write_max", max, "ms");
            });
            WithStore(Path.Combine(root, "paced"), store =>
            {
                var (p50, p99, max, bareP50, bareP99, bareMax, fsync) = (new Rounds(), new Rounds(), new Rounds(), new Rounds(), new Rounds(), new Rounds(), new Rounds());
                using var disk = new FsyncProbe(root);
                for (var round = 0; round < PacedRounds; round++)
                {
                    var from = Stopwatch.GetTimestamp();
                    var (ms, bareMs) = Measure(store, bare, PacedWrites, PacedGap);
                    fsync.Add(disk.P99(from, Stopwatch.GetTimestamp()));
                    p50.Add(Timing.Quantile(ms, 0.5));
                    p99.Add(Timing.Quantile(ms, 0.99));
                    max.Add(ms[^1]);
                    bareP50.Add(Timing.Quantile(bareMs, 0.5));
                    bareP99.Add(Timing.Quantile(bareMs, 0.99));
                    bareMax.Add(bareMs[^1]);
                }
                table.Info("store.paced.bare_append_p50", bareP50, "ms");
                table.RatioInfo("store.paced.write_p50", p50, "ms", "store.paced.bare_append_p50", bareP50);
                table.Info("store.paced.bare_append_p99", bareP99, "ms");
                table.AtMost("store.paced.write_p99", p99, "ms", 0.1, "store.paced.bare_append_p99", bareP99);
                table.RatioAtMost("store.paced.write_p99_against_a_bare_append", p99, "ms", "store.paced.bare_append_p99", bareP99, P99TimesBareGoal);
                table.Info("store.paced.bare_append_max", bareMax, "ms");
                table.AtMost("store.paced.write_max", max, "ms", 1, "store.paced.bare_append_max", bareMax);
                table.Info("store.paced.disk_fsync_p99", fsync, "ms");
            });
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    private static void WithStore(string dir, Action<SqliteSettingsStore> use)
    {
        // Disposed as soon as the callback returns, so the callback must not keep the store.
        using var store = SqliteSettingsStore.Open(dir, Log.ToStandardError());
        use(store);
    }

    /// <summary>Each write's time in ms and each bare append's beside it, both sorted.</summary>
    private static (double[] Store, double[] Bare) Measure(SqliteSettingsStore store, BareAppend bare, int writes, TimeSpan gap)
    {
        var ms = new double[writes];
        var bareMs = new double[writes];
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
            bareMs[i] = bare.Write();
            next = start + gapTicks;
        }
        Array.Sort(ms);
        Array.Sort(bareMs);
        return (ms, bareMs);
    }
}
