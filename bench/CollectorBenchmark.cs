using System.Diagnostics;
using System.Net;
using Gatebreaker.Bench.Rigs;
using Gatebreaker.Bench.Table;
using Gatebreaker.Collector;
using Gatebreaker.Testing;

namespace Gatebreaker.Bench;

/// <summary>
/// The collector under many games at once: simulated clients on loopback post batches of 500
/// events as the game's sender does (one request at a time each, every batch a fiftieth of the
/// time sent twice, as after a lost answer), paced to a little over the goal, against the
/// collector as its own process. At the end every sent event must be stored, once. The 20 s are
/// five rounds of 4 s (by when each request started), and a probe syncs a file on the same disk
/// throughout: each round's p99 stands against the disk's own sync p99 of the same seconds, as a
/// stalled disk holds back any store that syncs before it answers.
/// </summary>
public abstract class CollectorLoad : Benchmark
{
    private const int Clients = 200;
    internal const int BatchEvents = 500;
    private const int RepeatEvery = 50;
    private static readonly TimeSpan Duration = TimeSpan.FromSeconds(20);
    internal const string Key = "bench-collector-key";
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(10);
    // 50 ms where this machine's disk syncs in 6 ms at the 99th percentile when quiet: a request
    // waits for the group being written and then its own, each a sync and its rows' writing.
    internal const double P99TimesFsyncGoal = 8;
    private static long refusedPosts;
    private long warmUpEvents;

    protected abstract string Store { get; }

    protected abstract double GoalEventsPerSecond { get; }

    public override string Name => "collector-" + Store;

    public override string Description =>
        $"{Clients} game clients posting {BatchEvents}-event batches for {Duration.TotalSeconds:0} s to a collector on {Store}, offered {GoalEventsPerSecond * 1.2:N0} events a second";

    /// <summary>The --store option for a collector whose data folder is <paramref name="dir"/>.</summary>
    protected abstract string StoreOption(string dir);

    /// <summary>The SQLite log whose size is watched during the load; null for a store without one.</summary>
    protected virtual string? WalPath(string dir) => null;

    /// <summary>Distinct events the store holds once everything has settled (the collector has stopped).</summary>
    protected abstract long Stored(string dir, long expected);

    /// <summary>Waits, with the collector still running, until what it took is where it goes.</summary>
    protected virtual void Settle(long expected)
    {
    }

    protected virtual void Finish()
    {
    }

    public override void Run(BenchTable table)
    {
        var dir = Directory.CreateTempSubdirectory("gatebreaker-bench-collector-").FullName;
        try
        {
            var port = LoopbackReceiver.FreePort();
            File.WriteAllText(Path.Combine(dir, "keys.txt"), Key + "\n");
            var collector = StartCollector(dir, port);
            long sent, repeated;
            double cpu;
            List<(long Started, double Ms)> latencies;
            double seconds;
            long walPeak = 0;
            using var sampling = new CancellationTokenSource();
            var wal = WalPath(dir);
            var sampler = wal is null ? Task.CompletedTask : Task.Run(async () =>
            {
                while (!sampling.IsCancellationRequested)
                {
                    if (new FileInfo(wal) is { Exists: true } f) walPeak = Math.Max(walPeak, f.Length);
                    await Task.Delay(50);
                }
            });
            long from;
            var disk = new FsyncProbe(dir);
            try
            {
                var cpuBefore = collector.TotalProcessorTime;
                (sent, repeated, latencies, seconds, from) = Load(new Uri($"http://127.0.0.1:{port}/v1/events")).GetAwaiter().GetResult();
                sampling.Cancel();
                sampler.GetAwaiter().GetResult();
                Settle(warmUpEvents + sent);
                collector.Refresh();
                cpu = (collector.TotalProcessorTime - cpuBefore).TotalMicroseconds / (warmUpEvents + sent + repeated);
            }
            finally
            {
                StopCollector(collector);
                disk.Dispose();
            }
            var (p50, p99, fsync, rate) = (new Rounds(), new Rounds(), new Rounds(), new Rounds());
            var roundTicks = (long)(Duration.TotalSeconds / Rounds.Default * Stopwatch.Frequency);
            for (var round = 0; round < Rounds.Default; round++)
            {
                var (start, end) = (from + round * roundTicks, from + (round + 1) * roundTicks);
                var these = latencies.Where(l => l.Started >= start && l.Started < end).Select(l => l.Ms).Order().ToArray();
                if (these.Length == 0) continue;
                p50.Add(Timing.Quantile(these, 0.5));
                p99.Add(Timing.Quantile(these, 0.99));
                fsync.Add(disk.P99(start, end));
                // Every request but the repeats carries a batch of new events.
                rate.Add(these.Length * BatchEvents * (1 - 1.0 / RepeatEvery) / (Duration.TotalSeconds / Rounds.Default));
            }
            var stored = Stored(dir, warmUpEvents + sent) - warmUpEvents;
            var prefix = "collector." + Store;
            // Judged by round: one stall of a shared machine costs one round, not the figure.
            table.AtLeast(prefix + ".events_per_s", rate, "events/s", GoalEventsPerSecond);
            table.Info(prefix + ".events_per_s_whole_run", sent / seconds, "events/s");
            table.Info(prefix + ".requests", latencies.Count, "requests");
            table.Info(prefix + ".refused", Interlocked.Read(ref refusedPosts), "requests");
            table.Info(prefix + ".request_p50", p50, "ms");
            table.Info(prefix + ".disk_fsync_p99", fsync, "ms");
            table.Info(prefix + ".request_p99", p99, "ms");
            table.RatioAtMost(prefix + ".request_p99_against_the_disk", p99, "ms", prefix + ".disk_fsync_p99", fsync, P99TimesFsyncGoal);
            table.Info(prefix + ".repeated", repeated, "events");
            // Its own processor time for each event it took: what the machine's load does not change.
            table.Info(prefix + ".cpu_per_event", cpu, "us");
            table.AtMost(prefix + ".lost", Math.Max(0, sent - stored), "events", 0);
            table.AtMost(prefix + ".extra", Math.Max(0, stored - sent), "events", 0);
            // The log is started again past 128 MB: it stays within a commit or two of that.
            if (wal is not null) table.AtMost(prefix + ".wal_peak", walPeak / 1048576.0, "MB", 256);
        }
        finally
        {
            Finish();
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private Process StartCollector(string dir, int port) => StartCollector(dir, port, StoreOption(dir));

    /// <summary>The collector as its own process on <paramref name="port"/>, keys and data in <paramref name="dir"/>, once it listens.</summary>
    internal static Process StartCollector(string dir, int port, string store) => CollectorRun.Start(dir, port, Key, store);

    internal static void StopCollector(Process process) => CollectorRun.Stop(process);

    private async Task<(long Sent, long Repeated, List<(long Started, double Ms)> Latencies, double Seconds, long From)> Load(Uri address)
    {
        using var http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }) { Timeout = TimeSpan.FromSeconds(30) };
        http.DefaultRequestHeaders.Authorization = new("Bearer", Key);
        var interval = TimeSpan.FromSeconds(Clients * BatchEvents / (GoalEventsPerSecond * 1.2));

        // The collector's hot paths are recompiled by the runtime in its first seconds under load,
        // and ClickHouse starts its table: a first round at the full rate, left out of the figures,
        // lets that settle (its latencies run to hundreds of milliseconds for about eight seconds).
        var warm = await Round(http, address, interval, WarmUp, 1_000);
        Interlocked.Exchange(ref refusedPosts, 0);
        var from = Stopwatch.GetTimestamp();
        var watch = Stopwatch.StartNew();
        var results = await Round(http, address, interval, Duration, 1);
        var seconds = watch.Elapsed.TotalSeconds;
        warmUpEvents = warm.Sum(r => r.Sent);
        return (results.Sum(r => r.Sent), results.Sum(r => r.Repeated), [.. results.SelectMany(r => r.Latencies)], seconds, from);
    }

    private static async Task<(long Sent, long Repeated, List<(long Started, double Ms)> Latencies)[]> Round(HttpClient http, Uri address, TimeSpan interval, TimeSpan length, int firstClient)
    {
        var results = new (long Sent, long Repeated, List<(long Started, double Ms)> Latencies)[Clients];
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
            results[c] = await Client(http, address, firstClient + c, interval, length, watch))));
        return results;
    }

    private static async Task<(long, long, List<(long Started, double Ms)>)> Client(HttpClient http, Uri address, int client, TimeSpan interval, TimeSpan length, Stopwatch watch)
    {
        var batch = new EventBatch(client, BatchEvents);
        var latencies = new List<(long Started, double Ms)>();
        long sent = 0, repeated = 0;
        // Clients start spread over one interval, as players' games do.
        var due = interval * (client / (double)Clients);
        var number = 0;
        while (watch.Elapsed < length)
        {
            if (due > watch.Elapsed) await Task.Delay(due - watch.Elapsed);
            due += interval;
            var body = batch.Next();
            var sends = (++number + client) % RepeatEvery == 0 ? 2 : 1;
            for (var s = 0; s < sends; s++)
            {
                var started = Stopwatch.GetTimestamp();
                using var answer = await http.PostAsync(address, new ByteArrayContent(body));
                // A busy collector says when to come back, and the game's sender does.
                if (answer.StatusCode == HttpStatusCode.ServiceUnavailable && answer.Headers.RetryAfter?.Delta is { } wait)
                {
                    Interlocked.Increment(ref refusedPosts);
                    await Task.Delay(wait);
                    s--;
                    continue;
                }
                latencies.Add((started, Stopwatch.GetElapsedTime(started).TotalMilliseconds));
                if (answer.StatusCode != HttpStatusCode.OK)
                    throw new InvalidOperationException($"the collector answered {(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync()}");
            }
            sent += BatchEvents;
            if (sends == 2) repeated += BatchEvents;
        }
        return (sent, repeated, latencies);
    }
}

public sealed class CollectorSqliteBenchmark : CollectorLoad
{
    protected override string Store => "sqlite";

    protected override double GoalEventsPerSecond => 50_000;

    protected override string StoreOption(string dir) => "sqlite:" + Path.Combine(dir, "collector.db");

    protected override string? WalPath(string dir) => Path.Combine(dir, "collector.db-wal");

    protected override long Stored(string dir, long expected)
    {
        var store = SqliteEventStore.Create(Path.Combine(dir, "collector.db"));
        try
        {
            return store.CountAsync(default).GetAwaiter().GetResult();
        }
        finally
        {
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}

public sealed class CollectorClickHouseBenchmark : CollectorLoad
{
    private ClickHouseServer? server;

    protected override string Store => "clickhouse";

    public override bool RunsLast => true;

    protected override double GoalEventsPerSecond => 500_000;

    public override string? CannotRunBecause => ClickHouseServer.Installed ? null : "no " + ClickHouseServer.Binary;

    protected override string StoreOption(string dir)
    {
        server ??= ClickHouseServer.Start()!;
        return "clickhouse:" + server.Url;
    }

    protected override void Settle(long expected)
    {
        var deadline = Stopwatch.StartNew();
        while (server!.Distinct(ClickHouseEventStore.Table) < expected && deadline.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(200);
    }

    protected override long Stored(string dir, long expected) =>
        long.Parse(server!.Query($"SELECT count() FROM {ClickHouseEventStore.Table} FINAL"), System.Globalization.CultureInfo.InvariantCulture);

    protected override void Finish()
    {
        server?.Dispose();
        server = null;
    }
}
