using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Gatebreaker.Bench.Rigs;
using Gatebreaker.Bench.Table;
using Gatebreaker.Collector;
using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Testing;
using Microsoft.Data.Sqlite;

namespace Gatebreaker.Bench;

/// <summary>The collector as its own process, and what the limits benchmarks read of it.</summary>
internal static class CollectorRun
{
    /// <summary>Runs a statement of a bench's own filling, however long it takes.</summary>
    internal static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandTimeout = 0;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>The read key <see cref="Start"/> gives the game of a write key: what reads the funnel and the players.</summary>
    public static string ReadKeyOf(string key) => key + "-read";

    public static Process Start(string dir, int port, string key, string store, params string[] more)
    {
        // The write key alone on its line (a game's older keys file), and a read key of its game.
        File.WriteAllLines(Path.Combine(dir, "keys.txt"), [key, $"read {ApiKeys.DefaultGame} {ReadKeyOf(key)}"]);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "gatebreaker-collector.dll"), "--listen", $"127.0.0.1:{port}",
            "--keys", Path.Combine(dir, "keys.txt"), "--data-dir", dir, "--store", store,
            // One key for every client, as a game's builds share theirs: the budget is set above the load.
            "--rate", "1000000", "--burst", "1000000",
        }.Concat(more))
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        var output = new StringBuilder();
        using var ready = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            lock (output) output.AppendLine(e.Data);
            if (e.Data?.Contains("listening on", StringComparison.Ordinal) == true) ready.Set();
        };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!ready.Wait(TimeSpan.FromMinutes(5)))
        {
            process.Kill();
            lock (output) throw new InvalidOperationException("the collector did not start: " + output);
        }
        return process;
    }

    public static void Stop(Process process)
    {
        Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
        if (!process.WaitForExit(60_000)) process.Kill();
        process.Dispose();
    }

    /// <summary>The process's resident memory, in megabytes.</summary>
    public static double ResidentMb(Process process)
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    /// <summary>The largest resident memory seen while <paramref name="work"/> runs, sampled every 20 ms.</summary>
    public static async Task<(T Result, double PeakMb)> Sampled<T>(Process process, Func<Task<T>> work)
    {
        var peak = ResidentMb(process);
        using var done = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!done.IsCancellationRequested)
            {
                peak = Math.Max(peak, ResidentMb(process));
                await Task.Delay(20).ConfigureAwait(false);
            }
        });
        var result = await work();
        done.Cancel();
        await sampler;
        return (result, Math.Max(peak, ResidentMb(process)));
    }

    public static void Clean(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// GET /v1/funnel over 10,000,000 events of one key (50,000 sessions of 200 events, half of
/// them progression events over 19 levels), in SQLite and in ClickHouse: the call's time (median
/// of three) and the collector's largest resident memory during the calls. The stores are filled
/// in bulk beside the collector, as its writer would have left them (ClickHouse's parts merged).
/// </summary>
public sealed class CollectorFunnelBenchmark : Benchmark
{
    private const int Events = 10_000_000;
    private const int SessionEvents = 200;
    private const string Key = "bench-funnel-key";
    private const string Params = """{"Checkpointnumber":"3"}""";

    public override string Name => "collector-funnel";

    public override string Description => $"the funnel over {Events:N0} events of one key, SQLite then ClickHouse: time of a call and the collector's resident memory";

    public override bool RunsLast => true;

    public override void Run(BenchTable table)
    {
        Sqlite(table);
        if (ClickHouseServer.Installed) ClickHouse(table);
        else Console.Error.WriteLine("collector-funnel: ClickHouse skipped (no " + ClickHouseServer.Binary + ")");
    }

    private static void Sqlite(BenchTable table)
    {
        var dir = Directory.CreateTempSubdirectory("gatebreaker-bench-funnel-").FullName;
        try
        {
            var path = Path.Combine(dir, "collector.db");
            var fill = Stopwatch.StartNew();
            SqliteEventStore.Create(path).DisposeAsync().AsTask().GetAwaiter().GetResult();
            using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                connection.Open();
                CollectorRun.Execute(connection, "PRAGMA synchronous = OFF; PRAGMA cache_size = -1000000;");
                using var transaction = connection.BeginTransaction();
                CollectorRun.Execute(connection, $"""
                    WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < {Events - 1})
                    INSERT INTO events (key, id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params, received_ms)
                    SELECT '{ApiKeys.DefaultGame}', printf('%032x', i), printf('%08x', i / {SessionEvents}) || '555555555555555555555555',
                        CASE WHEN i % 2 = 0 THEN 'analytics' ELSE 'social' END,
                        CASE WHEN i % 2 = 0 THEN 'progression' ELSE 'app_event' END,
                        (i % {SessionEvents}) * 0.5, 1700000000000 + i,
                        CASE WHEN i % 2 = 0 THEN CASE i % 6 WHEN 0 THEN 'Start' WHEN 2 THEN 'Complete' ELSE 'Fail' END END,
                        CASE WHEN i % 2 = 0 THEN 'World1' END,
                        CASE WHEN i % 2 = 0 THEN 'Level' || (i / 6 % 19 + 1) END,
                        CASE WHEN i % 2 = 1 THEN CASE i % 3 WHEN 0 THEN 'Check_point' ELSE 'Start game' END END,
                        CASE WHEN i % 2 = 1 THEN 0 END,
                        CASE WHEN i % 2 = 1 THEN '{Params}' END, 0
                    FROM n;
                    INSERT INTO sessions (key, session, first_wall_ms) SELECT key, session, min(wall_time_ms) FROM events GROUP BY key, session;
                    INSERT INTO session_apps SELECT key, session, name, count(*) FROM events WHERE kind = 'app_event' GROUP BY key, session, name;
                    INSERT INTO session_levels
                        SELECT key, session, p2, 0, 0, 0, NULL, 0, 0, max(game_time), max(id), 1 FROM events
                        WHERE kind = 'progression' GROUP BY key, session, p2;
                    """, transaction);
                SqliteEventStore.Recount(connection, transaction);
                transaction.Commit();
                CollectorRun.Execute(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
            }
            Console.Error.WriteLine($"  (SQLite filled in {fill.Elapsed.TotalSeconds:0} s)");
            Measure(table, "sqlite", dir, "sqlite:" + path, 10);
        }
        finally
        {
            CollectorRun.Clean(dir);
        }
    }

    private static void ClickHouse(BenchTable table)
    {
        var dir = Directory.CreateTempSubdirectory("gatebreaker-bench-funnel-").FullName;
        using var server = ClickHouseServer.Start()!;
        try
        {
            var t = ClickHouseEventStore.Table;
            // The collector's own tables and views, so the fill goes into its summaries as its movers' inserts would.
            var store = new ClickHouseEventStore(server.Url, Path.Combine(dir, "prepare-spool"), _ => { });
            var problem = store.PrepareAsync(CancellationToken.None).GetAwaiter().GetResult();
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (problem is not null) throw new InvalidOperationException(problem);
            var fill = Stopwatch.StartNew();
            // Events as the game sends them: per session 33 attempts, each a Start, PLAY, its result
            // sent twice (as a course level's is) and a fall sending Game_over twice at one game time;
            // each level is played in one mode, so a session has 19 rows as before modes were kept.
            server.Query($"""
                INSERT INTO {t} (key, id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params, mode, scene, attempt, install)
                SELECT '{ApiKeys.DefaultGame}', lower(hex(toFixedString(reinterpretAsString(number), 16))),
                    concat(lower(hex(toFixedString(reinterpretAsString(intDiv(number, {SessionEvents})), 4))), '555555555555555555555555'),
                    if(j IN (0, 2, 3), 'analytics', 'social'), if(j IN (0, 2, 3), 'progression', 'app_event'),
                    (i - (j = 5)) * 0.5, 1700000000000 + number,
                    multiIf(j = 0, 'Start', j IN (2, 3), if(u % 2 = 0, 'Complete', 'Fail'), ''),
                    if(j IN (0, 2, 3), 'World1', ''), if(j IN (0, 2, 3), concat('Level', toString(u % 19 + 1)), ''),
                    multiIf(j = 1, 'Start game', j IN (4, 5), 'Game_over', ''), if(j IN (1, 4, 5), 0, NULL),
                    if(j IN (4, 5), '{Params}', ''),
                    ['runner', 'course', 'rhythm'][u % 19 % 3 + 1], 0, toInt32(u + 1),
                    concat(lower(hex(toFixedString(reinterpretAsString(intDiv(number, {SessionEvents * 3})), 4))), 'eeeeeeeeeeeeeeeeeeeeeeee')
                FROM (SELECT number, number % {SessionEvents} AS i, intDiv(number % {SessionEvents}, 6) AS u, number % {SessionEvents} % 6 AS j FROM numbers({Events}))
                """);
            // A store that has been taking events for a while has its parts merged: so is this one.
            server.Query($"OPTIMIZE TABLE {t} FINAL");
            foreach (var (summary, _, _, _, _) in ClickHouseSummaries.All(t)) server.Query($"OPTIMIZE TABLE {summary} FINAL");
            Console.Error.WriteLine($"  (ClickHouse filled and merged in {fill.Elapsed.TotalSeconds:0} s)");
            // The store's own query, straight to ClickHouse: what is left of a call is the collector's and the caller's.
            var sql = ClickHouseSummaries.FunnelQuery($"'{ApiKeys.DefaultGame}'", name => name);
            using var direct = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
            Measure(table, "clickhouse", dir, "clickhouse:" + server.Url, 2, async () =>
            {
                using var answer = await direct.PostAsync(new Uri(server.Url, "?wait_end_of_query=1"), new StringContent(sql));
                await (await answer.Content.ReadAsStreamAsync()).CopyToAsync(Stream.Null);
                answer.EnsureSuccessStatusCode();
            });
        }
        finally
        {
            CollectorRun.Clean(dir);
        }
    }

    /// <summary>
    /// Five rounds of a call, each read and parsed whole as a caller would; beside each, where
    /// given, the store's own query alone (read and dropped), so a busy machine shows in both.
    /// </summary>
    private static void Measure(BenchTable table, string store, string dir, string option, double goalSeconds, Func<Task>? query = null)
    {
        var port = LoopbackReceiver.FreePort();
        var collector = CollectorRun.Start(dir, port, Key, option);
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
            http.DefaultRequestHeaders.Authorization = new("Bearer", CollectorRun.ReadKeyOf(Key));
            var idle = CollectorRun.ResidentMb(collector);
            var queries = new Rounds();
            var (times, peak) = CollectorRun.Sampled(collector, async () =>
            {
                var seconds = new Rounds();
                long sessions = 0;
                for (var i = 0; i < Rounds.Default; i++)
                {
                    var watch = Stopwatch.StartNew();
                    using var answer = await http.GetAsync($"http://127.0.0.1:{port}/v1/funnel", HttpCompletionOption.ResponseHeadersRead);
                    await using var body = await answer.Content.ReadAsStreamAsync();
                    using var doc = await JsonDocument.ParseAsync(body);
                    seconds.Add(watch.Elapsed.TotalSeconds);
                    if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"the funnel answered {(int)answer.StatusCode}");
                    sessions = doc.RootElement.GetProperty("sessions").GetArrayLength();
                    if (query is null) continue;
                    watch.Restart();
                    await query();
                    queries.Add(watch.Elapsed.TotalSeconds);
                }
                if (sessions != Events / SessionEvents) throw new InvalidOperationException($"the funnel had {sessions} sessions");
                return seconds;
            }).GetAwaiter().GetResult();
            var prefix = $"collector.funnel.{store}";
            table.AtMost(prefix + ".seconds", times, "s", goalSeconds);
            if (queries.Count > 0) table.Info(prefix + ".query_seconds", queries, "s");
            table.Info(prefix + ".resident_idle", idle, "MB");
            table.AtMost(prefix + ".resident_peak", peak, "MB", 300);
        }
        finally
        {
            CollectorRun.Stop(collector);
        }
    }

}

/// <summary>
/// Clients posting to a collector as fast as it answers: a batch of the given size each, taken
/// again after a 503's Retry-After as the game's sender does. Every id is the client's, the
/// batch's and the event's number, so the store's count says whether anything taken was lost.
/// </summary>
internal static class CollectorCrowd
{
    /// <summary>What the clients saw: each accepted post's start (a timestamp) and latency, events taken, refusals.</summary>
    public sealed record Result(List<(long Started, double Ms)> Accepted, long Taken, long Refused, long RefusedWithoutRetryAfter, double Seconds, long From);

    public static async Task<Result> Post(Uri address, string key, int clients, int batchEvents, TimeSpan length, TimeSpan interval, int firstClient = 0)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) }) { Timeout = TimeSpan.FromSeconds(60) };
        http.DefaultRequestHeaders.Authorization = new("Bearer", key);
        var accepted = new List<(long, double)>[clients];
        long taken = 0, refused = 0, bare = 0;
        var from = Stopwatch.GetTimestamp();
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = accepted[c] = [];
            var client = firstClient + c;
            var due = interval * (c / (double)clients);
            for (var batch = 0; watch.Elapsed < length; batch++)
            {
                if (due > watch.Elapsed) await Task.Delay(due - watch.Elapsed);
                due += interval;
                var body = Body(client, batch, batchEvents);
                while (watch.Elapsed < length + TimeSpan.FromSeconds(30))
                {
                    var started = Stopwatch.GetTimestamp();
                    using var answer = await http.PostAsync(address, new ByteArrayContent(body));
                    if (answer.StatusCode == HttpStatusCode.OK)
                    {
                        mine.Add((started, Stopwatch.GetElapsedTime(started).TotalMilliseconds));
                        Interlocked.Add(ref taken, batchEvents);
                        break;
                    }
                    if (answer.StatusCode != HttpStatusCode.ServiceUnavailable)
                        throw new InvalidOperationException($"the collector answered {(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync()}");
                    Interlocked.Increment(ref refused);
                    if (answer.Headers.RetryAfter?.Delta is not { } wait) Interlocked.Increment(ref bare);
                    else await Task.Delay(wait);
                }
            }
        })));
        return new Result([.. accepted.SelectMany(a => a)], taken, refused, bare, watch.Elapsed.TotalSeconds, from);
    }

    private static byte[] Body(int client, int batch, int events)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var session = $"{client:x8}" + new string('5', 24);
        return EventJson.Batch([.. Enumerable.Range(0, events).Select(i => new OutboxEvent
        {
            Id = $"{client:x8}{batch:x8}{i:x8}00000000", Session = session, Client = OutboxEvent.AnalyticsClient, Kind = OutboxEvent.ProgressionKind,
            GameTime = batch * events + i, WallTimeMs = now, Status = i % 4 == 0 ? "Start" : "Complete", P1 = "World1", P2 = $"Level{i % 19 + 1}",
        })]);
    }
}

/// <summary>
/// 1,000 connections posting 500-event batches to a collector on SQLite as fast as it answers,
/// for 20 s: the accepted posts' p99 (beside the disk's own sync p99 of the same seconds), the
/// refused ones (each a 503 with Retry-After), the
/// collector's resident memory before, at its largest, and 60 s after the run, and whether every
/// event taken is stored.
/// </summary>
public sealed class CollectorCrowdBenchmark : Benchmark
{
    private const int Connections = 1000;
    private const int BatchEvents = 500;
    private const string Key = "bench-crowd-key";
    private static readonly TimeSpan Length = TimeSpan.FromSeconds(20);

    public override string Name => "collector-crowd";

    public override string Description => $"{Connections:N0} connections posting {BatchEvents}-event batches to a collector on SQLite for {Length.TotalSeconds:0} s, unpaced";

    public override void Run(BenchTable table)
    {
        var dir = Directory.CreateTempSubdirectory("gatebreaker-bench-crowd-").FullName;
        try
        {
            var port = LoopbackReceiver.FreePort();
            var path = Path.Combine(dir, "collector.db");
            var collector = CollectorRun.Start(dir, port, Key, "sqlite:" + path);
            var address = new Uri($"http://127.0.0.1:{port}/v1/events");
            CollectorCrowd.Result result;
            double idle, peak, after;
            var (p50, p99, fsync, rate) = (new Rounds(), new Rounds(), new Rounds(), new Rounds());
            try
            {
                // A few posts first, so that idle is the collector ready to work.
                CollectorCrowd.Post(address, Key, 4, BatchEvents, TimeSpan.FromSeconds(2), TimeSpan.FromMilliseconds(50), firstClient: 100_000).GetAwaiter().GetResult();
                Thread.Sleep(2000);
                idle = CollectorRun.ResidentMb(collector);
                // The disk's own sync p99 of the same seconds: a post is answered once its commit is synced.
                // The 20 s are five rounds (by when each post started), each against the disk of the same seconds.
                using (var disk = new FsyncProbe(dir))
                {
                    (result, peak) = CollectorRun.Sampled(collector, () => CollectorCrowd.Post(address, Key, Connections, BatchEvents, Length, TimeSpan.Zero)).GetAwaiter().GetResult();
                    var roundTicks = (long)(Length.TotalSeconds / Rounds.Default * Stopwatch.Frequency);
                    for (var round = 0; round < Rounds.Default; round++)
                    {
                        var (start, end) = (result.From + round * roundTicks, result.From + (round + 1) * roundTicks);
                        var these = result.Accepted.Where(a => a.Started >= start && a.Started < end).Select(a => a.Ms).Order().ToArray();
                        if (these.Length == 0) continue;
                        p50.Add(Timing.Quantile(these, 0.5));
                        p99.Add(Timing.Quantile(these, 0.99));
                        fsync.Add(disk.P99(start, end));
                        rate.Add(these.Length * BatchEvents / (Length.TotalSeconds / Rounds.Default));
                    }
                }
                Thread.Sleep(TimeSpan.FromSeconds(60));
                after = CollectorRun.ResidentMb(collector);
            }
            finally
            {
                CollectorRun.Stop(collector);
            }
            var stored = StoredOfTheRun(path);
            const string prefix = "collector.crowd";
            table.Info(prefix + ".events_per_s", rate, "events/s");
            table.Info(prefix + ".accepted", result.Accepted.Count, "requests");
            table.Info(prefix + ".accepted_p50", p50, "ms");
            table.Info(prefix + ".disk_fsync_p99", fsync, "ms");
            table.AtMost(prefix + ".accepted_p99", p99, "ms", 50, prefix + ".disk_fsync_p99", fsync);
            table.RatioAtMost(prefix + ".accepted_p99_against_the_disk", p99, "ms", prefix + ".disk_fsync_p99", fsync, CollectorLoad.P99TimesFsyncGoal);
            table.Info(prefix + ".refused", result.Refused, "requests");
            table.AtMost(prefix + ".refused_without_retry_after", result.RefusedWithoutRetryAfter, "requests", 0);
            table.Info(prefix + ".resident_idle", idle, "MB");
            table.AtMost(prefix + ".resident_peak", peak, "MB", 1024);
            table.RatioAtMost(prefix + ".resident_60s_after", after, "MB", idle, 1.5);
            table.AtMost(prefix + ".lost", Math.Max(0, result.Taken - stored), "events", 0);
        }
        finally
        {
            CollectorRun.Clean(dir);
        }
    }

    /// <summary>Events stored by the run's clients (ids begin with the client's number; the warm-up's clients are 100,000 and up).</summary>
    private static long StoredOfTheRun(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT count(*) FROM events WHERE id < '000186a0'";
        return (long)count.ExecuteScalar()!;
    }
}

/// <summary>
/// ClickHouse inserts under posts of 1, 10 and 500 events (200 clients, as fast as the collector
/// answers, at most 600,000 events a second in all), 15 s each: inserts a second for each of the
/// collector's four movers, and rows an insert.
/// </summary>
public sealed class CollectorInsertsBenchmark : Benchmark
{
    private const int Clients = 200;
    private const int Movers = 4;
    private const string Key = "bench-inserts-key";
    private static readonly TimeSpan Length = TimeSpan.FromSeconds(15);

    public override string Name => "collector-inserts";

    public override string Description => $"ClickHouse inserts under {Clients} clients posting 1-, 10- and 500-event batches, {Length.TotalSeconds:0} s each";

    public override bool RunsLast => true;

    public override string? CannotRunBecause => ClickHouseServer.Installed ? null : "no " + ClickHouseServer.Binary;

    public override void Run(BenchTable table)
    {
        var dir = Directory.CreateTempSubdirectory("gatebreaker-bench-inserts-").FullName;
        using var server = ClickHouseServer.Start()!;
        try
        {
            var port = LoopbackReceiver.FreePort();
            var collector = CollectorRun.Start(dir, port, Key, "clickhouse:" + server.Url);
            using var http = new HttpClient();
            try
            {
                var first = 0;
                foreach (var size in new[] { 1, 10, 500 })
                {
                    var interval = TimeSpan.FromSeconds(Clients * size / 600_000.0);
                    // The 15 s are five rounds: the collector's counts read at each round's end.
                    var marks = new List<(long At, (long Spooled, long Moved, long Inserts) Figures)> { (Stopwatch.GetTimestamp(), Figures(http, port)) };
                    var posting = CollectorCrowd.Post(new Uri($"http://127.0.0.1:{port}/v1/events"), Key, Clients, size, Length, interval, first);
                    for (var round = 1; round <= Rounds.Default; round++)
                    {
                        var due = marks[0].At + (long)(Length.TotalSeconds * round / Rounds.Default * Stopwatch.Frequency);
                        var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
                        if (left > TimeSpan.Zero) Thread.Sleep(left);
                        marks.Add((Stopwatch.GetTimestamp(), Figures(http, port)));
                    }
                    var result = posting.GetAwaiter().GetResult();
                    first += Clients;
                    var (perMover, rows) = (new Rounds(), new Rounds());
                    for (var round = 1; round < marks.Count; round++)
                    {
                        var (was, now) = (marks[round - 1], marks[round]);
                        var inserts = now.Figures.Inserts - was.Figures.Inserts;
                        // Over the round's scheduled length, not the time between the two reads: a mover starts
                        // at most one insert a half second, so a paced mover's six in a round are two a second,
                        // and a read a few microseconds early must not make them 2.0003.
                        perMover.Add(inserts / (Length.TotalSeconds / Rounds.Default) / Movers);
                        rows.Add(inserts == 0 ? 0 : (now.Figures.Moved - was.Figures.Moved) / (double)inserts);
                    }
                    // What was taken reaches ClickHouse before the next size starts.
                    var settle = Stopwatch.StartNew();
                    while (Figures(http, port).Spooled > 0 && settle.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(100);
                    var prefix = $"collector.inserts.posts_of_{size}";
                    table.Info(prefix + ".events_per_s", result.Taken / result.Seconds, "events/s");
                    table.AtMost(prefix + ".inserts_per_s_per_mover", perMover, "inserts/s", 2);
                    table.Info(prefix + ".rows_per_insert", rows, "rows");
                }
            }
            finally
            {
                CollectorRun.Stop(collector);
            }
        }
        finally
        {
            CollectorRun.Clean(dir);
        }
    }

    private static (long Spooled, long Moved, long Inserts) Figures(HttpClient http, int port)
    {
        // A degraded store answers 503, with the same figures.
        using var answer = http.GetAsync($"http://127.0.0.1:{port}/healthz").GetAwaiter().GetResult();
        using var doc = JsonDocument.Parse(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        var c = doc.RootElement.GetProperty("clickhouse");
        return (c.GetProperty("spooled_rows").GetInt64(), c.GetProperty("moved_rows").GetInt64(), c.GetProperty("inserts").GetInt64());
    }
}

/// <summary>
/// 100 connections from one address posting 500-event batches with keys the collector does not
/// know, as fast as it answers, for 10 s: refusals a second, the collector's processor time a
/// refusal, and how many were the bare 429 past the address's budget.
/// </summary>
public sealed class CollectorFloodBenchmark : Benchmark
{
    private const int Connections = 100;
    private static readonly TimeSpan Length = TimeSpan.FromSeconds(10);

    public override string Name => "collector-flood";

    public override string Description => $"{Connections} connections posting with unknown keys to a collector on SQLite for {Length.TotalSeconds:0} s";

    public override void Run(BenchTable table)
    {
        var dir = Directory.CreateTempSubdirectory("gatebreaker-bench-flood-").FullName;
        try
        {
            var port = LoopbackReceiver.FreePort();
            var collector = CollectorRun.Start(dir, port, "bench-flood-key", "sqlite:" + Path.Combine(dir, "collector.db"));
            long unauthorized = 0, bare = 0;
            double seconds, cpu;
            try
            {
                var body = EventJson.Batch([.. Enumerable.Range(0, 500).Select(i => new OutboxEvent
                {
                    Id = $"{i:x32}", Session = new string('5', 32), Client = OutboxEvent.AnalyticsClient, Kind = OutboxEvent.ProgressionKind,
                    GameTime = i, WallTimeMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), Status = "Start", P1 = "World1", P2 = "Level1",
                })]);
                using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Connections });
                collector.Refresh();
                var cpuBefore = collector.TotalProcessorTime;
                var watch = Stopwatch.StartNew();
                Task.WhenAll(Enumerable.Range(0, Connections).Select(c => Task.Run(async () =>
                {
                    for (var n = 0; watch.Elapsed < Length; n++)
                    {
                        using var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{port}/v1/events") { Content = new ByteArrayContent(body) };
                        request.Headers.Authorization = new("Bearer", $"guess-{c}-{n}");
                        using var answer = await http.SendAsync(request);
                        if (answer.StatusCode == HttpStatusCode.Unauthorized) Interlocked.Increment(ref unauthorized);
                        else if (answer.StatusCode == HttpStatusCode.TooManyRequests) Interlocked.Increment(ref bare);
                        else throw new InvalidOperationException($"an unknown key was answered {(int)answer.StatusCode}");
                    }
                }))).GetAwaiter().GetResult();
                seconds = watch.Elapsed.TotalSeconds;
                collector.Refresh();
                cpu = (collector.TotalProcessorTime - cpuBefore).TotalMicroseconds / (unauthorized + bare);
            }
            finally
            {
                CollectorRun.Stop(collector);
            }
            table.Info("collector.flood.refusals_per_s", (unauthorized + bare) / seconds, "requests/s");
            table.Info("collector.flood.unauthorized", unauthorized, "requests");
            table.Info("collector.flood.bare_429", bare, "requests");
            table.Info("collector.flood.cpu_per_refusal", cpu, "us");
        }
        finally
        {
            CollectorRun.Clean(dir);
        }
    }
}
