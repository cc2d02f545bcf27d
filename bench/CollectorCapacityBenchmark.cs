using System.Diagnostics;
using System.Globalization;
using System.Net;
using Gatebreaker.Bench.Rigs;
using Gatebreaker.Bench.Table;
using Gatebreaker.Collector;
using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Testing;
using Microsoft.Data.Sqlite;

namespace Gatebreaker.Bench;

/// <summary>
/// How far the collector goes: 200 simulated games post 500-event batches at an offered rate
/// raised by half every 20 s, until a step's request p99 passes 50 ms, a request fails or the
/// collector takes less than it is offered, twice running (a failed step is tried once more);
/// then once more halfway (by ratio) between the last step it sustained and the first it did not. The highest step it sustained stands beside the store's
/// own rate for the same rows on the same machine, measured in the same run straight from here
/// (no collector in between), in rounds after the ramp.
/// </summary>
public abstract class CollectorCapacity : Benchmark
{
    private const int Clients = 200;
    private const int Batches = 40;
    private const double Step = 1.5;
    private const double P99LimitMs = 50;
    private const double CapacityShareGoal = 0.5;
    private static readonly TimeSpan StepLength = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(8);
    private static readonly TimeSpan RawRound = TimeSpan.FromSeconds(3);

    protected abstract string Store { get; }

    /// <summary>The first step's offered events a second.</summary>
    protected abstract double FirstRate { get; }

    public override string Name => "capacity-" + Store;

    public override string Description =>
        $"the collector on {Store} under a rising load until its p99 passes {P99LimitMs} ms, beside the store's own rate for the same rows";

    protected abstract string StoreOption(string dir);

    /// <summary>Rows a second the store takes of <paramref name="batches"/> straight from the bench, for <paramref name="length"/>.</summary>
    protected abstract double RawRate(string dir, IReadOnlyList<ValidBatch> batches, TimeSpan length, int round);

    /// <summary>What holds the store's ingest back, for the table's note (the row's unit says it).</summary>
    protected virtual void Finish()
    {
    }

    public override void Run(BenchTable table)
    {
        var dir = Directory.CreateTempSubdirectory("gatebreaker-bench-capacity-").FullName;
        try
        {
            // 20,000 rows: 40 batches as the game's sender writes them.
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var bodies = Enumerable.Range(0, Batches).Select(i => new EventBatch(10_000 + i, CollectorLoad.BatchEvents).Next().ToArray()).ToList();
            var batches = bodies.Select(b => BatchReader.Read(b, now).Batch ?? throw new InvalidOperationException("the bench's own batch was refused")).ToList();
            var port = LoopbackReceiver.FreePort();
            var collector = CollectorLoad.StartCollector(dir, port, StoreOption(dir));
            Level best;
            try
            {
                best = Ramp(collector, new Uri($"http://127.0.0.1:{port}/v1/events")).GetAwaiter().GetResult();
            }
            finally
            {
                CollectorLoad.StopCollector(collector);
            }
            // After the ramp: the raw inserts leave the disk writing back (and ClickHouse merging)
            // gigabytes for a while, which before it would slow the collector's syncs.
            var raw = new Rounds();
            for (var round = 0; round < Rounds.Default; round++) raw.Add(RawRate(dir, batches, RawRound, round));
            foreach (var b in batches) b.Dispose();
            var prefix = $"capacity.{Store}";
            table.Info($"{prefix}.raw_store_rows_per_s", raw, "rows/s");
            table.Info($"{prefix}.offered_at_the_highest_sustained_step", best.Offered, "events/s");
            table.Info($"{prefix}.request_p99_at_that_step", best.P99, "ms");
            table.Info($"{prefix}.disk_fsync_p99_at_that_step", best.DiskFsyncP99, "ms");
            table.Info($"{prefix}.cpu_per_event_at_that_step", best.CpuPerEvent, "us");
            table.Info($"{prefix}.first_step_failing", best.FailedBecause, best.FailedWhy);
            var share = best.Taken / raw.Median;
            table.Add(new BenchRow($"{prefix}.highest_sustained_events_per_s", best.Taken, "events/s", $"ratio >= {CapacityShareGoal}", share, share >= CapacityShareGoal)
            {
                Anchor = $"{prefix}.raw_store_rows_per_s",
            });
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

    /// <summary>One step of the ramp: offered and taken events a second, its p99, the collector's processor time per event.</summary>
    private readonly record struct Level(double Offered, double Taken, double P99, double DiskFsyncP99, double CpuPerEvent, double FailedBecause, string FailedWhy);

    private async Task<Level> Ramp(Process collector, Uri address)
    {
        using var http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(10), MaxConnectionsPerServer = Clients })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };
        http.DefaultRequestHeaders.Authorization = new("Bearer", CollectorLoad.Key);
        var client = 0;
        // The runtime recompiles the collector's hot paths in its first seconds under load.
        await Load(http, address, FirstRate, WarmUp, client);
        client += Clients;
        var best = new Level(0, 0, double.NaN, double.NaN, double.NaN, 0, "");
        using var disk = new FsyncProbe(Path.GetTempPath());
        async Task<(Level Level, string? Why)> Try(double offered)
        {
            collector.Refresh();
            var cpuBefore = collector.TotalProcessorTime;
            var from = Stopwatch.GetTimestamp();
            var (taken, latencies, failure) = await Load(http, address, offered, StepLength, client);
            var fsync = disk.P99(from, Stopwatch.GetTimestamp());
            collector.Refresh();
            client += Clients;
            var sorted = latencies.Order().ToArray();
            var p99 = sorted.Length == 0 ? double.PositiveInfinity : Timing.Quantile(sorted, 0.99);
            var cpu = (collector.TotalProcessorTime - cpuBefore).TotalMicroseconds / Math.Max(1, taken * StepLength.TotalSeconds);
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  capacity.{Store}: offered {offered:F0} events/s, took {taken:F0}, p99 {p99:F1} ms (the disk's fsync p99 {fsync:F1} ms), {cpu:F2} us an event{(failure is null ? "" : ", " + failure)}"));
            var why = failure ?? (p99 > P99LimitMs ? $"p99 {p99:F0} ms" : taken < 0.95 * offered ? $"took {taken / offered:P0} of it" : null);
            return (new Level(offered, taken, p99, fsync, cpu, 0, ""), why);
        }
        // A step that fails is tried once more before it counts: on a shared machine one stall of
        // the disk or the processor ends a step, and it should not end the ramp.
        async Task<(Level Level, string? Why)> TryAgainOnce(double offered)
        {
            var first = await Try(offered);
            if (first.Why is null) return first;
            Console.Error.WriteLine($"  capacity.{Store}: that step once more");
            var again = await Try(offered);
            return again.Why is null ? again : (again.Level, $"{first.Why}, then {again.Why}");
        }
        for (var offered = FirstRate; ; offered *= Step)
        {
            var (level, why) = await TryAgainOnce(offered);
            if (why is null)
            {
                best = level;
                continue;
            }
            var failed = (Rate: offered, Why: why);
            if (best.Offered > 0)
            {
                var (between, whyBetween) = await TryAgainOnce(Math.Sqrt(best.Offered * offered));
                if (whyBetween is null) best = between;
                else failed = (between.Offered, whyBetween);
            }
            return best with { FailedBecause = failed.Rate, FailedWhy = "events/s offered: " + failed.Why };
        }
    }

    /// <summary>The clients posting at <paramref name="rate"/> for <paramref name="length"/>: events taken a second, every request's latency, the first failure.</summary>
    private static async Task<(double Taken, List<double> Latencies, string? Failure)> Load(HttpClient http, Uri address, double rate, TimeSpan length, int firstClient)
    {
        var interval = TimeSpan.FromSeconds(Clients * CollectorLoad.BatchEvents / rate);
        var watch = Stopwatch.StartNew();
        var results = await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            var batch = new EventBatch(firstClient + c, CollectorLoad.BatchEvents);
            var latencies = new List<double>();
            long taken = 0;
            var due = interval * (c / (double)Clients);
            while (watch.Elapsed < length)
            {
                if (due > watch.Elapsed) await Task.Delay(due - watch.Elapsed);
                due += interval;
                var started = Stopwatch.GetTimestamp();
                try
                {
                    using var answer = await http.PostAsync(address, new ByteArrayContent(batch.Next()));
                    latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    if (answer.StatusCode != HttpStatusCode.OK) return (taken, latencies, $"answered {(int)answer.StatusCode}");
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    return (taken, latencies, (string?)$"a request failed: {e.Message}");
                }
                taken += CollectorLoad.BatchEvents;
            }
            return (taken, latencies, (string?)null);
        })));
        var seconds = watch.Elapsed.TotalSeconds;
        return (results.Sum(r => r.taken) / seconds, [.. results.SelectMany(r => r.latencies)], results.Select(r => r.Item3).FirstOrDefault(f => f is not null));
    }
}

/// <summary>
/// The raw store: the same rows in the collector's table, schema and pragmas (WAL, synchronous
/// FULL, so every commit is on the disk before it returns, as the collector's are before it
/// answers), inserted from here in transactions of 2,500 rows, the largest group the collector
/// commits at once.
/// </summary>
public sealed class CollectorCapacitySqliteBenchmark : CollectorCapacity
{
    private const int RowsPerCommit = 2_500;

    private static readonly string[] Columns = ["$key", "$id", "$session", "$client", "$kind", "$game_time", "$wall_time_ms", "$status", "$p1", "$p2", "$name", "$value", "$params", "$received_ms"];

    protected override string Store => "sqlite";

    protected override double FirstRate => 10_000;

    protected override string StoreOption(string dir) => "sqlite:" + Path.Combine(dir, "collector.db");

    protected override double RawRate(string dir, IReadOnlyList<ValidBatch> batches, TimeSpan length, int round)
    {
        var path = Path.Combine(dir, $"raw-{round}.db");
        // The collector's own store makes the table, so the schema is the same.
        SqliteEventStore.Create(path).DisposeAsync().AsTask().GetAwaiter().GetResult();
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using (var pragmas = connection.CreateCommand())
        {
            pragmas.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA cache_size = -65536;";
            pragmas.ExecuteNonQuery();
        }
        using var insert = connection.CreateCommand();
        insert.CommandText = """
            INSERT OR IGNORE INTO events (key, id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params, received_ms)
            VALUES ($key, $id, $session, $client, $kind, $game_time, $wall_time_ms, $status, $p1, $p2, $name, $value, $params, $received_ms)
            """;
        var columns = Columns.Select(n => insert.Parameters.Add(new SqliteParameter { ParameterName = n })).ToArray();
        columns[0].Value = CollectorLoad.Key;
        var fields = columns[1..];
        insert.Prepare();
        var events = batches.SelectMany(b => b.Events()).ToList();
        var watch = Stopwatch.StartNew();
        long rows = 0;
        var pass = 0;
        while (watch.Elapsed < length)
        {
            // Fresh ids each pass, as new games' events are: a repeated id would be skipped, not stored.
            pass++;
            for (var from = 0; from < events.Count; from += RowsPerCommit)
            {
                using var transaction = connection.BeginTransaction();
                insert.Transaction = transaction;
                for (var i = from; i < Math.Min(events.Count, from + RowsPerCommit); i++)
                {
                    EventRow.Bind(fields, events[i]);
                    fields[0].Value = string.Create(CultureInfo.InvariantCulture, $"{pass:x8}{events[i].Id.AsSpan(8)}");
                    fields[12].Value = 0L;
                    insert.ExecuteNonQuery();
                }
                transaction.Commit();
                rows += Math.Min(RowsPerCommit, events.Count - from);
            }
        }
        return rows / watch.Elapsed.TotalSeconds;
    }
}

/// <summary>
/// The raw store: the same rows as ClickHouse's JSONEachRow (the collector's own writing of them),
/// 20,000 to an insert over HTTP, into a table of the collector's schema, from as many inserts at
/// once as the collector runs (four). Each insert's rows are first appended to a file of the
/// bench's own and synced, as the collector spools a batch before it answers: ClickHouse does
/// not sync the parts it writes, so without that the anchor would skip the durability the
/// collector pays.
/// </summary>
public sealed class CollectorCapacityClickHouseBenchmark : CollectorCapacity
{
    private const int ParallelInserts = 4;
    private const long SpoolBytes = 64L << 20;
    private ClickHouseServer? server;

    protected override string Store => "clickhouse";

    public override bool RunsLast => true;

    public override string? CannotRunBecause => ClickHouseServer.Installed ? null : "no " + ClickHouseServer.Binary;

    protected override double FirstRate => 100_000;

    protected override string StoreOption(string dir) => "clickhouse:" + Server.Url;

    private ClickHouseServer Server => server ??= ClickHouseServer.Start() ?? throw new InvalidOperationException("ClickHouse did not start");

    protected override double RawRate(string dir, IReadOnlyList<ValidBatch> batches, TimeSpan length, int round)
    {
        var table = $"raw_events_{round}";
        Server.Query($"CREATE TABLE IF NOT EXISTS {table} ({ClickHouseEventStore.Columns}) ENGINE = ReplacingMergeTree() ORDER BY (key, id)");
        var rows = new PooledBuffer();
        foreach (var b in batches) b.WriteRows(CollectorLoad.Key, rows);
        var body = rows.Span.ToArray();
        rows.Dispose();
        var rowCount = batches.Sum(b => b.Count);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        var address = new Uri(Server.Url, "?query=" + Uri.EscapeDataString($"INSERT INTO {table} FORMAT JSONEachRow"));
        var watch = Stopwatch.StartNew();
        long inserted = 0;
        Task.WaitAll([.. Enumerable.Range(0, ParallelInserts).Select(n => Task.Run(async () =>
        {
            using var spool = new FileStream(Path.Combine(dir, $"raw-spool-{round}-{n}"), FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            while (watch.Elapsed < length)
            {
                if (spool.Length >= SpoolBytes) spool.SetLength(0);
                spool.Write(body);
                spool.Flush(flushToDisk: true);
                using var content = new ByteArrayContent(body);
                using var answer = await http.PostAsync(address, content);
                if (!answer.IsSuccessStatusCode)
                    throw new InvalidOperationException($"ClickHouse refused the raw insert: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
                Interlocked.Add(ref inserted, rowCount);
            }
        }))]);
        var rate = inserted / watch.Elapsed.TotalSeconds;
        Server.Query($"DROP TABLE {table}");
        return rate;
    }

    protected override void Finish()
    {
        server?.Dispose();
        server = null;
    }
}
