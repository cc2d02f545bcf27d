using System.Diagnostics;
using Gatebreaker.Bench.Table;
using Gatebreaker.Collector;
using Gatebreaker.Reporting.Outbox;
using Microsoft.Data.Sqlite;

namespace Gatebreaker.Bench;

/// <summary>
/// GET /v1/players over 10,000,000 events of one key in SQLite: 20,000 installs, each with five
/// sessions of 100 events spread over 42 days, each session ten attempts of one mode (a Start, a
/// "Start game", seven checkpoints, a Complete or a Fail). The store is filled in bulk beside the
/// collector, its counts made by the store's own fill from events (as an earlier store is
/// upgraded); then the whole range is read three times, each beside a plain sort of the attempts
/// as its anchor: the call's time (the median) and the collector's largest resident memory during the calls.
/// </summary>
public sealed class CollectorPlayersBenchmark : Benchmark
{
    private const int Events = 10_000_000;
    private const int SessionEvents = 100;
    private const int Installs = 20_000;
    private const string Key = "bench-players-key";
    private static readonly DateOnly FirstDay = new(2026, 1, 1);
    private const string ParamsOpen = "{\"Checkpointnumber\":\"";
    private const string ParamsClose = "\"}";

    public override string Name => "collector-players-sqlite";

    public override string Description => $"the players over {Events:N0} events of one key in SQLite: time of a call and the collector's resident memory";

    public override bool RunsLast => true;

    public override void Run(BenchTable table)
    {
        var dir = Directory.CreateTempSubdirectory("gatebreaker-bench-players-").FullName;
        try
        {
            var path = Path.Combine(dir, "collector.db");
            var fill = Stopwatch.StartNew();
            SqliteEventStore.Create(path).DisposeAsync().AsTask().GetAwaiter().GetResult();
            var day0 = FirstDay.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;
            using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                connection.Open();
                CollectorRun.Execute(connection, "PRAGMA synchronous = OFF; PRAGMA cache_size = -1000000;");
                using var transaction = connection.BeginTransaction();
                // Session s is install s % 20,000's (s / 20,000)th; its day the install's first
                // (0 to 29) and then every one to three days; event j of it in attempt j / 10 + 1.
                CollectorRun.Execute(connection, $"""
                    WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < {Events - 1}),
                    e AS (SELECT i, i / {SessionEvents} AS s, i % {SessionEvents} AS j FROM n),
                    f AS (SELECT i, s, j, s % {Installs} AS install, s / {Installs} AS k, j / 10 AS a, j % 10 AS step FROM e)
                    INSERT INTO events (key, id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params, received_ms, mode, scene, attempt, install)
                    SELECT '{ApiKeys.DefaultGame}', printf('%032x', i), printf('%08x', s) || '555555555555555555555555',
                        CASE WHEN step IN (0, 9) THEN 'analytics' ELSE 'social' END,
                        CASE WHEN step IN (0, 9) THEN 'progression' ELSE 'app_event' END,
                        j * 2.0,
                        ({day0} + install % 30 + k * (1 + install % 3)) * 86400000 + (install % 600) * 60000 + j * 2000,
                        CASE step WHEN 0 THEN 'Start' WHEN 9 THEN CASE WHEN (s + a) % 2 = 0 THEN 'Complete' ELSE 'Fail' END END,
                        CASE WHEN step IN (0, 9) THEN 'World1' END,
                        CASE WHEN step IN (0, 9) THEN 'Level' || ((k * 10 + a) % 19 + 1) END,
                        CASE WHEN step = 1 THEN 'Start game' WHEN step NOT IN (0, 9) THEN 'Check_point' END,
                        CASE WHEN step NOT IN (0, 9) THEN 0 END,
                        CASE WHEN step NOT IN (0, 1, 9) THEN '{ParamsOpen}' || step || '{ParamsClose}' END,
                        0,
                        CASE s % 3 WHEN 0 THEN '{OutboxEvent.RunnerMode}' WHEN 1 THEN '{OutboxEvent.CourseMode}' ELSE '{OutboxEvent.RhythmMode}' END,
                        CASE s % 3 WHEN 0 THEN 0 WHEN 1 THEN 2 ELSE 3 END,
                        a + 1,
                        printf('%08x', install) || 'aaaaaaaaaaaaaaaaaaaaaaaa'
                    FROM f;
                    INSERT INTO sessions (key, session, first_wall_ms, context) SELECT key, session, min(wall_time_ms), 1 FROM events GROUP BY key, session;
                    """, transaction);
                var made = Stopwatch.StartNew();
                SqliteEventStore.FillPlayers(connection, transaction);
                Console.Error.WriteLine($"  (the players' tables made from the events in {made.Elapsed.TotalSeconds:0} s)");
                transaction.Commit();
                CollectorRun.Execute(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
            }
            Console.Error.WriteLine($"  (SQLite filled in {fill.Elapsed.TotalSeconds:0} s)");
            Measure(table, dir, path);
        }
        finally
        {
            CollectorRun.Clean(dir);
        }
    }

    /// <summary>
    /// The anchor, run beside each call: the sort at the heart of the read (every attempt by
    /// install, mode, level and start), straight from this process on the same file, so a busy
    /// machine shows in both.
    /// </summary>
    private static double Anchor(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        var watch = Stopwatch.StartNew();
        using var sort = connection.CreateCommand();
        sort.CommandTimeout = 0;
        sort.CommandText = "SELECT count(*) FROM (SELECT install, mode, level, first_wall_ms, session FROM attempts ORDER BY install, mode, level, first_wall_ms, session)";
        sort.ExecuteScalar();
        return watch.Elapsed.TotalSeconds;
    }

    private static void Measure(BenchTable table, string dir, string path) =>
        MeasureReads(table, dir, "sqlite:" + path, "sqlite", rounds: 3, goalSeconds: 10, "sort", () => Anchor(path));

    /// <summary>The whole range read in five rounds from a collector on ClickHouse: the call's time (median and spread) and the collector's largest resident memory during the calls.</summary>
    private static void MeasureClickHouse(BenchTable table, string dir, Testing.ClickHouseServer server)
    {
        // The anchor: ClickHouse merging every attempt's summary once, straight from the bench, the largest step of a read.
        var merge = $"""
            SELECT count() FROM (
                SELECT session, mode_name, number, minMerge(player) AS p, minMerge(level) AS l, maxMerge(played) AS pl, minMerge(first) AS f
                FROM {ClickHouseSummaries.PlayerAttempts} WHERE key = '{ApiKeys.DefaultGame}' GROUP BY session, mode_name, number)
            """;
        MeasureReads(table, dir, "clickhouse:" + server.Url, "clickhouse", Rounds.Default, goalSeconds: 2, "merge", () =>
        {
            var watch = Stopwatch.StartNew();
            server.Query(merge);
            return watch.Elapsed.TotalSeconds;
        });
    }

    /// <summary>
    /// The whole range read in rounds from a collector on <paramref name="store"/>, each call beside
    /// its anchor: the call's time (median and spread) and the collector's largest resident memory.
    /// </summary>
    private static void MeasureReads(BenchTable table, string dir, string store, string name, int rounds, double goalSeconds, string anchorName, Func<double> anchorSeconds)
    {
        var port = Testing.LoopbackReceiver.FreePort();
        var collector = CollectorRun.Start(dir, port, Key, store);
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
            http.DefaultRequestHeaders.Authorization = new("Bearer", CollectorRun.ReadKeyOf(Key));
            var idle = CollectorRun.ResidentMb(collector);
            var query = $"from={PlayersReport.Day(FirstDay)}&to={PlayersReport.Day(FirstDay.AddDays(45))}";
            var anchor = new Rounds();
            var (times, peak) = CollectorRun.Sampled(collector, async () =>
            {
                var seconds = new Rounds();
                PlayersReport? report = null;
                for (var i = 0; i < rounds; i++)
                {
                    var watch = Stopwatch.StartNew();
                    using var answer = await http.GetAsync($"http://127.0.0.1:{port}/v1/players?{query}");
                    var text = await answer.Content.ReadAsStringAsync();
                    seconds.Add(watch.Elapsed.TotalSeconds);
                    if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"the players answered {(int)answer.StatusCode}: {text}");
                    report = PlayersReport.FromJson(text);
                    anchor.Add(anchorSeconds());
                }
                var players = report!.Days.Sum(d => d.NewPlayers);
                if (players != Installs || report.Sessions.Sessions != Events / SessionEvents)
                    throw new InvalidOperationException($"the players had {players} installs and {report.Sessions.Sessions} sessions");
                return seconds;
            }).GetAwaiter().GetResult();
            var prefix = "collector.players." + name;
            table.Info($"{prefix}.anchor_{anchorName}_seconds", anchor, "s");
            table.AtMost($"{prefix}.seconds", times, "s", goalSeconds);
            table.RatioInfo($"{prefix}.seconds_against_the_{anchorName}", times, "s", $"{prefix}.anchor_{anchorName}_seconds", anchor);
            table.Info($"{prefix}.resident_idle", idle, "MB");
            table.AtMost($"{prefix}.resident_peak", peak, "MB", 300);
        }
        finally
        {
            CollectorRun.Stop(collector);
        }
    }

    /// <summary>
    /// The same events in ClickHouse, inserted in bulk into the collector's own table so that its
    /// views fill the summaries as its movers' inserts would (the parts merged, as a store taking
    /// events for a while has them).
    /// </summary>
    internal static void ClickHouse(BenchTable table)
    {
        var dir = Directory.CreateTempSubdirectory("gatebreaker-bench-players-").FullName;
        using var server = Testing.ClickHouseServer.Start()!;
        try
        {
            var store = new ClickHouseEventStore(server.Url, Path.Combine(dir, "prepare-spool"), _ => { });
            var problem = store.PrepareAsync(CancellationToken.None).GetAwaiter().GetResult();
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (problem is not null) throw new InvalidOperationException(problem);
            var day0 = FirstDay.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;
            var fill = Stopwatch.StartNew();
            server.Query($"""
                INSERT INTO {ClickHouseEventStore.Table} (key, id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params, mode, scene, attempt, install)
                SELECT '{ApiKeys.DefaultGame}', lower(hex(toFixedString(reinterpretAsString(i), 16))),
                    concat(lower(hex(toFixedString(reinterpretAsString(toUInt32(s)), 4))), '555555555555555555555555'),
                    if(step IN (0, 9), 'analytics', 'social'), if(step IN (0, 9), 'progression', 'app_event'),
                    j * 2.0,
                    toInt64(({day0} + install % 30 + k * (1 + install % 3)) * 86400000 + (install % 600) * 60000 + j * 2000),
                    multiIf(step = 0, 'Start', step = 9, if((s + a) % 2 = 0, 'Complete', 'Fail'), ''),
                    if(step IN (0, 9), 'World1', ''), if(step IN (0, 9), concat('Level', toString((k * 10 + a) % 19 + 1)), ''),
                    multiIf(step = 1, 'Start game', step NOT IN (0, 9), 'Check_point', ''), if(step NOT IN (0, 9), 0, NULL),
                    if(step NOT IN (0, 1, 9), concat('{ParamsOpen}', toString(step), '{ParamsClose}'), ''),
                    ['{OutboxEvent.RunnerMode}', '{OutboxEvent.CourseMode}', '{OutboxEvent.RhythmMode}'][s % 3 + 1], [0, 2, 3][s % 3 + 1], toInt32(a + 1),
                    concat(lower(hex(toFixedString(reinterpretAsString(toUInt32(install)), 4))), 'aaaaaaaaaaaaaaaaaaaaaaaa')
                FROM (
                    SELECT number AS i, intDiv(number, {SessionEvents}) AS s, number % {SessionEvents} AS j, s % {Installs} AS install,
                        intDiv(s, {Installs}) AS k, intDiv(j, 10) AS a, j % 10 AS step
                    FROM numbers({Events}))
                """);
            server.Query($"OPTIMIZE TABLE {ClickHouseEventStore.Table} FINAL");
            foreach (var (summary, _, _, _, _) in ClickHouseSummaries.All(ClickHouseEventStore.Table)) server.Query($"OPTIMIZE TABLE {summary} FINAL");
            Console.Error.WriteLine($"  (ClickHouse filled and merged in {fill.Elapsed.TotalSeconds:0} s)");
            MeasureClickHouse(table, dir, server);
        }
        finally
        {
            CollectorRun.Clean(dir);
        }
    }
}

/// <summary>GET /v1/players over the same 10,000,000 events in ClickHouse.</summary>
public sealed class CollectorPlayersClickHouseBenchmark : Benchmark
{
    public override string Name => "collector-players-clickhouse";

    public override string Description => "the players over 10,000,000 events of one key in ClickHouse: time of a call and the collector's resident memory";

    public override bool RunsLast => true;

    public override void Run(BenchTable table)
    {
        if (Testing.ClickHouseServer.Installed) CollectorPlayersBenchmark.ClickHouse(table);
        else Console.Error.WriteLine("collector-players-clickhouse: skipped (no " + Testing.ClickHouseServer.Binary + ")");
    }
}
