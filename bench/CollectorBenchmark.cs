using System.Diagnostics;
using System.Net;
using System.Text;
using Gatebreaker.Bench.Rigs;
using Gatebreaker.Bench.Table;
using Gatebreaker.Collector;
using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Testing;

namespace Gatebreaker.Bench;

/// <summary>
/// The collector under many games at once: simulated clients on loopback post batches of 500
/// events as the game's sender does (one request at a time each, every batch a fiftieth of the
/// time sent twice, as after a lost answer), paced to a little over the goal, against the
/// collector as its own process. At the end every sent event must be stored, once.
/// </summary>
public abstract class CollectorLoad : Benchmark
{
    private const int Clients = 200;
    private const int BatchEvents = 500;
    private const int RepeatEvery = 50;
    private static readonly TimeSpan Duration = TimeSpan.FromSeconds(20);
    private const string Key = "bench-collector-key";
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(10);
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
            List<double> latencies;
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
            try
            {
                var cpuBefore = collector.TotalProcessorTime;
                (sent, repeated, latencies, seconds) = Load(new Uri($"http://127.0.0.1:{port}/v1/events")).GetAwaiter().GetResult();
                sampling.Cancel();
                sampler.GetAwaiter().GetResult();
                Settle(warmUpEvents + sent);
                collector.Refresh();
                cpu = (collector.TotalProcessorTime - cpuBefore).TotalMicroseconds / (warmUpEvents + sent + repeated);
            }
            finally
            {
                StopCollector(collector);
            }
            var sorted = latencies.Order().ToArray();
            var stored = Stored(dir, warmUpEvents + sent) - warmUpEvents;
            var prefix = "collector." + Store;
            table.AtLeast(prefix + ".events_per_s", sent / seconds, "events/s", GoalEventsPerSecond);
            table.Info(prefix + ".requests", latencies.Count, "requests");
            table.Info(prefix + ".refused", Interlocked.Read(ref refusedPosts), "requests");
            table.Info(prefix + ".request_p50", Timing.Quantile(sorted, 0.5), "ms");
            table.AtMost(prefix + ".request_p99", Timing.Quantile(sorted, 0.99), "ms", 50);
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

    private Process StartCollector(string dir, int port)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "gatebreaker-collector.dll"), "--listen", $"127.0.0.1:{port}",
            "--keys", Path.Combine(dir, "keys.txt"), "--data-dir", dir, "--store", StoreOption(dir),
            // One key for every client, as a game's builds share theirs: the budget is set above the load.
            "--rate", "1000000", "--burst", "1000000",
        })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        var output = new StringBuilder();
        var ready = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            lock (output) output.AppendLine(e.Data);
            if (e.Data?.Contains("listening on", StringComparison.Ordinal) == true) ready.Set();
        };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!ready.Wait(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            lock (output) throw new InvalidOperationException("the collector did not start: " + output);
        }
        return process;
    }

    private static void StopCollector(Process process)
    {
        // SIGTERM: the collector finishes what it holds and stops.
        Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        if (!process.WaitForExit(60_000)) process.Kill();
        process.Dispose();
    }

    private async Task<(long Sent, long Repeated, List<double> Latencies, double Seconds)> Load(Uri address)
    {
        using var http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }) { Timeout = TimeSpan.FromSeconds(30) };
        http.DefaultRequestHeaders.Authorization = new("Bearer", Key);
        var interval = TimeSpan.FromSeconds(Clients * BatchEvents / (GoalEventsPerSecond * 1.2));

        // The collector's hot paths are recompiled by the runtime in its first seconds under load,
        // and ClickHouse starts its table: a first round at the full rate, left out of the figures,
        // lets that settle (its latencies run to hundreds of milliseconds for about eight seconds).
        var warm = await Round(http, address, interval, WarmUp, 1_000);
        Interlocked.Exchange(ref refusedPosts, 0);
        var watch = Stopwatch.StartNew();
        var results = await Round(http, address, interval, Duration, 1);
        var seconds = watch.Elapsed.TotalSeconds;
        warmUpEvents = warm.Sum(r => r.Sent);
        return (results.Sum(r => r.Sent), results.Sum(r => r.Repeated), [.. results.SelectMany(r => r.Latencies)], seconds);
    }

    private static async Task<(long Sent, long Repeated, List<double> Latencies)[]> Round(HttpClient http, Uri address, TimeSpan interval, TimeSpan length, int firstClient)
    {
        var results = new (long Sent, long Repeated, List<double> Latencies)[Clients];
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
            results[c] = await Client(http, address, firstClient + c, interval, length, watch))));
        return results;
    }

    private static async Task<(long, long, List<double>)> Client(HttpClient http, Uri address, int client, TimeSpan interval, TimeSpan length, Stopwatch watch)
    {
        var batch = new Batch(client);
        var latencies = new List<double>();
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
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (answer.StatusCode != HttpStatusCode.OK)
                    throw new InvalidOperationException($"the collector answered {(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync()}");
            }
            sent += BatchEvents;
            if (sends == 2) repeated += BatchEvents;
        }
        return (sent, repeated, latencies);
    }

    /// <summary>
    /// One client's batches: the game's own JSON for 500 events written once, each next batch
    /// only its ids renumbered, so that the clients' cost stays out of the collector's figures.
    /// </summary>
    private sealed class Batch
    {
        private readonly byte[] body;
        private readonly int[] batchDigits;
        private int number;

        public Batch(int client)
        {
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var session = $"{client:x8}" + new string('5', 24);
            var events = Enumerable.Range(0, BatchEvents).Select(i => i % 2 == 0
                ? new OutboxEvent
                {
                    Id = Id(client, 0, i), Session = session, Client = OutboxEvent.AnalyticsClient, Kind = OutboxEvent.ProgressionKind,
                    GameTime = i, WallTimeMs = now, Status = i % 4 == 0 ? "Start" : "Complete", P1 = "World1", P2 = $"Level{i % 19 + 1}",
                }
                : new OutboxEvent
                {
                    Id = Id(client, 0, i), Session = session, Client = OutboxEvent.SocialClient, Kind = OutboxEvent.AppEventKind,
                    GameTime = i, WallTimeMs = now, Name = "Check_point", Value = 0,
                    Params = new Dictionary<string, string> { ["Checkpointnumber"] = $"{i % 10 + 1}" },
                }).ToList();
            body = EventJson.Batch(events);
            batchDigits = new int[BatchEvents];
            var from = 0;
            for (var i = 0; i < BatchEvents; i++)
            {
                from = body.AsSpan(from).IndexOf(Encoding.ASCII.GetBytes(Id(client, 0, i))) + from;
                batchDigits[i] = from + 8;
                from += 32;
            }
        }

        // Client, batch number and event: 8 + 8 + 8 hex digits, then padding.
        private static string Id(int client, int batch, int i) => $"{client:x8}{batch:x8}{i:x8}00000000";

        public byte[] Next()
        {
            number++;
            Span<byte> digits = stackalloc byte[8];
            for (var d = 0; d < 8; d++) digits[d] = (byte)"0123456789abcdef"[(number >> (28 - 4 * d)) & 0xf];
            foreach (var at in batchDigits) digits.CopyTo(body.AsSpan(at, 8));
            // The client waits for each answer before the next batch, so one array serves them all.
            return body;
        }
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
