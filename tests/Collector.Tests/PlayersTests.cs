/*
 * Posts made-up play to a collector, asks /v1/players for a range of days and checks the report
 * against figures known beforehand: those PlayersWorkload counted itself, or ones worked out by
 * hand for a small fixture. Start serves a store of the wanted kind, Post sends the batches
 * shuffled, and Players reads the report back from its JSON. One test takes the players' tables
 * out of a SQLite file and expects the same report once they are made again. The last tests, on
 * SQLite alone, cover what is refused: a faulty range, a spent read budget and an unknown key.
 */
using System.Net;
using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Testing;
using Microsoft.Data.Sqlite;

namespace Gatebreaker.Collector.Tests;

/// <summary>Who played, as both stores answer it: daily and new players, retention, sessions and the level funnel per player.</summary>
[Collection("ClickHouse")]
public sealed class PlayersTests(ClickHouseFixture clickHouse)
{
    private readonly string dir = Rig.TempDir();

    public static TheoryData<string> Stores() => ["sqlite", "clickhouse"];

    /// <summary>
    /// Assert.Skip throws, so without a server the test ends here and is reported as skipped. The
    /// app handed back is the caller's to dispose.
    /// </summary>
    private Task<CollectorApp> Start(string kind)
    {
        if (kind == "clickhouse" && !ClickHouseServer.Installed) Assert.Skip(ClickHouseServer.SkipNote);
        return Rig.Start(kind == "sqlite"
            ? SqliteEventStore.Create(Path.Combine(dir, "collector.db"))
            : new ClickHouseEventStore(clickHouse.Fresh()!.Url, Path.Combine(dir, "spool"), _ => { }));
    }

    /// <summary>Posts every batch, a few at once, in a seeded shuffle of their order (late batches are the rule, not the exception).</summary>
    private static async Task Post(CollectorApp app, IEnumerable<IReadOnlyList<OutboxEvent>> batches, int seed = 7)
    {
        using var http = Rig.Client();
        var random = new Random(seed);
        // OrderBy asks for each batch's random number once and then sorts by it, so the same seed
        // gives the same shuffle.
        var queue = new Queue<IReadOnlyList<OutboxEvent>>(batches.OrderBy(_ => random.Next()));
        // Eight workers draw from one queue. The seed fixes the order in which batches are first
        // queued, not the order in which they arrive, as the posts overlap.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
        {
            while (true)
            {
                IReadOnlyList<OutboxEvent> batch;
                lock (queue)
                {
                    // A worker stops when it finds the queue empty, even if another is still
                    // waiting to put a batch back. That batch is not lost, because the worker that
                    // returns it goes round again and draws.
                    if (!queue.TryDequeue(out batch!)) return;
                }
                using var answer = await http.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body(batch), TestContext.Current.CancellationToken);
                // A busy store says when to come back, and the game's sender does.
                if (answer.StatusCode == HttpStatusCode.ServiceUnavailable && answer.Headers.RetryAfter?.Delta is { } wait)
                {
                    // The wait comes before the batch goes back into the queue, or another worker
                    // could draw it and send it again too soon.
                    await Task.Delay(wait, TestContext.Current.CancellationToken);
                    lock (queue) queue.Enqueue(batch);
                    continue;
                }
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            }
        }));
        // Returns only when the spool is empty, so that a test may ask for its report straight
        // after.
        if (app.Store is ClickHouseEventStore ch) Assert.True(Rig.WaitFor(() => ch.Spooled == 0, 60));
    }

    /// <summary>
    /// Asks with the read key for both days and those between, and parses the answer, so the tests
    /// judge what the route really sends and not what the store returns inside.
    /// </summary>
    private static async Task<PlayersReport> Players(CollectorApp app, DateOnly from, DateOnly to)
    {
        using var http = Rig.Client(Rig.ReadKey);
        var text = await http.GetStringAsync(new Uri(app.Address, $"/v1/players?from={PlayersReport.Day(from)}&to={PlayersReport.Day(to)}"), TestContext.Current.CancellationToken);
        return PlayersReport.FromJson(text);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Seven_days_of_a_thousand_installs_give_the_retention_they_were_made_with_and_every_figure_the_generator_counted(string kind)
    {
        // Of the 1,000 installs 40 in 100 are meant to come back on day 1 and 20 in 100 on day 7.
        // The fixed seed makes the same events on each run.
        var workload = new PlayersWorkload(new PlayersPlan { Installs = 1_000, Days = 7, Day1 = 0.4, Day7 = 0.2, Seed = 26 });
        await using var app = await Start(kind);
        await Post(app, workload.Batches());
        var (from, to) = workload.Range;

        var report = await Players(app, from, to);

        var counted = workload.Counted;
        // Weighs each cohort's rate by its size: 100 players at 0.5 and 300 at 0.3 give (50 + 90)
        // / 400 = 0.35, where a plain mean would say 0.4. Cohorts whose rate is still open are
        // left out of both sums.
        double Pooled(Func<RetentionCohort, double?> day) =>
            report.Retention.Where(c => day(c) is not null).Sum(c => day(c)!.Value * c.Size) / report.Retention.Where(c => day(c) is not null).Sum(c => c.Size);
        Assert.Equal(7, report.Retention.Count);
        Assert.InRange(Pooled(c => c.Day1), 0.39, 0.41);
        Assert.InRange(Pooled(c => c.Day7), 0.19, 0.21);
        // Day 30 lies past the range for each cohort, so it must be null, not 0. Day 7 is known
        // for all seven, which the comparison of cohorts below relies on when it takes Day7's
        // value.
        Assert.All(report.Retention, c => Assert.Null(c.Day30));

        Assert.Equal(counted.Days, report.Days.Select(d => new CountedDay(d.Day, d.Players, d.NewPlayers)));
        // The report gives rates and the generator heads, so each rate is multiplied by its
        // cohort's size again. Rounding takes off what the division left: 57 of 143 comes back as
        // 57 and not as a hair less.
        Assert.Equal(counted.Cohorts, report.Retention.Select(c => new CountedCohort(c.Cohort, c.Size,
            (int)Math.Round(c.Day1!.Value * c.Size), (int)Math.Round(c.Day7!.Value * c.Size))));
        var s = report.Sessions;
        Assert.Equal((counted.Sessions.Players, counted.Sessions.Sessions), ((int)s.Players, (int)s.Sessions));
        // The last argument is the number of decimals compared, because sums and quantiles of
        // doubles need not agree to the last bit when they are added up in another order.
        Assert.Equal(counted.Sessions.PerPlayerMean, s.PerPlayerMean!.Value, 9);
        Assert.Equal(counted.Sessions.PerPlayerP50, s.PerPlayerP50!.Value, 9);
        Assert.Equal(counted.Sessions.LengthP50Seconds, s.LengthP50Seconds!.Value, 6);
        Assert.Equal(counted.Sessions.LengthP90Seconds, s.LengthP90Seconds!.Value, 6);
        Assert.Equal(counted.Levels, report.Levels.Select(l => new CountedLevel(l.Mode, l.Level, l.Started, l.Completed, l.MedianAttemptsToFirstComplete, l.Stopped)));
        // Every mode's funnel is there, each player stopping at one level of it.
        Assert.Equal(["course", "rhythm", "runner"], report.Levels.Select(l => l.Mode).Distinct().Order());
        // More stops than the 1,000 installs, since a player of several modes stops once in each
        // of them.
        Assert.True(counted.Levels.Sum(l => l.Stopped) > 1_000);
    }

    /// <summary>
    /// Makes one event of a hand-written play. The wall time decides its day and the session's
    /// length, while n is its game time and part of its id: install "a", session "a1" and n 1 give
    /// "aa11" and then zeros. Keep n to one digit, since 1 and 10 would be padded to the same id.
    /// An empty install becomes null, and an event without a mode has no attempt either.
    /// </summary>
    private static OutboxEvent At(string install, string session, int n, DateTime wall, string status = "Start", string level = "Level1", string? mode = "rhythm", int attempt = 1) => new()
    {
        Id = $"{install}{session}{n}".PadRight(32, '0'), Session = session.PadRight(32, 'f'), Client = OutboxEvent.AnalyticsClient,
        Kind = OutboxEvent.ProgressionKind, GameTime = n, WallTimeMs = new DateTimeOffset(wall, TimeSpan.Zero).ToUnixTimeMilliseconds(),
        Status = status, P1 = "World1", P2 = level, Mode = mode, Scene = 3, Attempt = mode is null ? null : attempt,
        Install = install.Length == 0 ? null : install.PadRight(32, 'e'),
    };

    /// <summary>
    /// The edges, on a small fixture: a player first seen before the range is no new player in it;
    /// a day past the range's end, or past the last day anyone played, has no retention yet; a
    /// session and an attempt belong to the day they began; events without an install are no player's.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_range_counts_new_players_by_their_first_day_of_all_and_leaves_retention_open_past_its_end_or_the_data(string kind)
    {
        // This is day 0. The range asked for below is days 1 to 3, so there is one day of play
        // before it, and its last day has no player.
        var d = new DateTime(2026, 3, 10, 0, 0, 0, DateTimeKind.Utc);
        await using var app = await Start(kind);
        await Post(app, [[
            // a: first on day 0 (before the range), back on day 1 and 2.
            At("a", "a1", 1, d.AddHours(10)), At("a", "a1", 2, d.AddMinutes(10 * 60 + 30), "Complete"),
            At("a", "a2", 1, d.AddDays(1).AddMinutes(23 * 60 + 54)), At("a", "a2", 2, d.AddDays(2).AddMinutes(12), "Fail"),
            At("a", "a3", 1, d.AddDays(2).AddHours(9), "Start", "Level2"), At("a", "a3", 2, d.AddDays(2).AddMinutes(9 * 60 + 6), "Complete", "Level2"),
            // b: new on day 1, back on day 2.
            At("b", "b1", 1, d.AddDays(1).AddHours(8)), At("b", "b1", 2, d.AddDays(1).AddMinutes(8 * 60 + 15), "Fail"),
            At("b", "b2", 1, d.AddDays(2).AddHours(8), "Start", "Level1", attempt: 1), At("b", "b2", 2, d.AddDays(2).AddMinutes(8 * 60 + 30), "Complete"),
            // c: new on day 2, the last day anyone played.
            At("c", "c1", 1, d.AddDays(2).AddHours(12)),
            // No install: no player, however much it played.
            At("", "d1", 1, d.AddDays(1).AddHours(1)), At("", "d1", 2, d.AddDays(3).AddHours(1), "Complete"),
        ]]);

        var report = await Players(app, DateOnly.FromDateTime(d.AddDays(1)), DateOnly.FromDateTime(d.AddDays(3)));

        // Each triple is day, players, new players. On day 1 a and b play and b is new; on day 2
        // a, b and c play and c is new; day 3 has only the event without an install.
        Assert.Equal([(1, 2, 1), (2, 3, 1), (3, 0, 0)], report.Days.Select(x => (x.Day.DayNumber - DateOnly.FromDateTime(d).DayNumber, x.Players, x.NewPlayers)));
        // b's day 1 is day 2, in the range and the data; c's is day 3, in the range but past the data.
        Assert.Equal([(1, 1, 1.0), (2, 1, null)], report.Retention.Select(c => (c.Cohort.DayNumber - DateOnly.FromDateTime(d).DayNumber, c.Size, c.Day1)));
        // Day 7 of either cohort falls after day 3, where the range ends.
        Assert.All(report.Retention, c => Assert.Null(c.Day7));
        // a2 began on day 1 and ran past midnight: it is day 1's, 18 minutes long; a1 began before
        // the range. Lengths 0, 6, 15, 18 and 30 minutes; sessions a player 1, 2, 2.
        var s = report.Sessions;
        Assert.Equal((3L, 5L, 2.0, 15 * 60.0), (s.Players, s.Sessions, s.PerPlayerP50, s.LengthP50Seconds));
        // Five sessions by three players: a's a2 and a3, b's two and c's one.
        Assert.Equal(5 / 3.0, s.PerPlayerMean!.Value, 12);
        // The 90th percentile lies at place 0.9 * (5 - 1) = 3.6 of the sorted lengths, counted
        // from 0. That is 0.6 of the way from 18 to 30 minutes: 25.2 minutes, or 1,512 seconds.
        Assert.Equal((18 + (0.6 * 12)) * 60, s.LengthP90Seconds!.Value, 6);
        // Level1 was started in the range by a, b and c but completed by b alone, on the second
        // attempt; a's own completion was on day 0. It is where b and c stopped, while a went on
        // to Level2 and completed it at the first attempt.
        Assert.Equal(
            [new PlayerLevel("rhythm", "Level1", 3, 1, 2, 2), new PlayerLevel("rhythm", "Level2", 1, 1, 1, 1)],
            report.Levels);
    }

    [Fact]
    public async Task A_store_from_before_the_players_tables_makes_them_from_its_events_and_answers_as_if_it_had_always_kept_them()
    {
        var workload = new PlayersWorkload(new PlayersPlan { Installs = 120, Days = 3, PlaysFor = 8, Seed = 5 });
        var path = Path.Combine(dir, "collector.db");
        var (from, to) = workload.Range;
        PlayersReport before;
        // The first app is disposed at the end of its block, before the file is changed by hand,
        // and only this report is carried over to compare.
        await using (var app = await Rig.Start(SqliteEventStore.Create(path)))
        {
            await Post(app, workload.Batches());
            before = await Players(app, from, to);
        }
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var drop = connection.CreateCommand();
            // Takes away the two tables and the two columns of sessions that the players' report
            // needs. The events themselves stay, and from them all of it has to be made again.
            drop.CommandText = "DROP TABLE install_days; DROP TABLE attempts; ALTER TABLE sessions DROP COLUMN last_wall_ms; ALTER TABLE sessions DROP COLUMN install;";
            drop.ExecuteNonQuery();
        }
        var said = new List<string>();
        await using (var app = await Rig.Start(SqliteEventStore.Create(path, said.Add)))
        {
            var after = await Players(app, from, to);
            // The whole report is compared as JSON, so days, retention, sessions and levels must
            // all come back alike.
            Assert.Equal(before.ToJson(), after.ToJson());
        }
        Assert.Contains(said, line => line.Contains("players' tables were made", StringComparison.Ordinal));
        // Two empty reports would be equal too. The generator's own count of starts shows that
        // there was something to rebuild.
        Assert.Equal(workload.Counted.Levels.Sum(l => l.Started), before.Levels.Sum(l => l.Started));
    }

    /// <summary>
    /// Both ends of a range count: 2025-01-01 to 2026-12-31 is 365 + 365 = 730 days, and a day to
    /// itself is one day, answered with zeros where nobody played. Days must be written with their
    /// zeros and exist in the calendar. The messages quote the faulty value inside a JSON string,
    /// so the text looked for has a backslash before each quote.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> Asks() => new()
    {
        { "", HttpStatusCode.BadRequest, "needs from=YYYY-MM-DD" },
        { "?from=2026-01-01", HttpStatusCode.BadRequest, "needs to=YYYY-MM-DD" },
        { "?from=2026-1-1&to=2026-01-02", HttpStatusCode.BadRequest, "from=\\\"2026-1-1\\\" is no YYYY-MM-DD day" },
        { "?from=2026-01-01&to=2026-02-30", HttpStatusCode.BadRequest, "to=\\\"2026-02-30\\\" is no YYYY-MM-DD day" },
        { "?from=2026-01-05&to=2026-01-04", HttpStatusCode.BadRequest, "to=2026-01-04 is before from=2026-01-05" },
        { "?from=2025-01-01&to=2026-12-31", HttpStatusCode.BadRequest, "spans 730 days; at most 400" },
        { "?from=2026-01-01&to=2026-01-01", HttpStatusCode.OK, "\"days\":[{\"day\":\"2026-01-01\",\"players\":0,\"new_players\":0}]" },
    };

    [Theory]
    [MemberData(nameof(Asks))]
    public async Task A_range_that_is_not_one_is_refused_saying_what_is_wrong(string query, HttpStatusCode status, string says)
    {
        await using var app = await Rig.Start(SqliteEventStore.Create(Path.Combine(dir, "collector.db")));
        using var http = Rig.Client(Rig.ReadKey);
        using var answer = await http.GetAsync(new Uri(app.Address, "/v1/players" + query), TestContext.Current.CancellationToken);
        Assert.Equal(status, answer.StatusCode);
        Assert.Contains(says, await answer.Content.ReadAsStringAsync(TestContext.Current.CancellationToken), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Players_reads_spend_the_same_budget_as_funnel_reads()
    {
        // Next to no refill: a slow machine's reads still meet the empty budget.
        await using var app = await CollectorApp.StartAsync(
            new CollectorOptions { Listen = new IPEndPoint(IPAddress.Loopback, 0), ReadRate = 0.001, ReadBurst = 10 },
            SqliteEventStore.Create(Path.Combine(dir, "collector.db")), ApiKeys.Parse(Rig.KeyLines, "keys"), _ => { });
        using var http = Rig.Client(Rig.ReadKey);
        var players = new Uri(app.Address, "/v1/players?from=2026-01-01&to=2026-01-02");
        // The budget holds ten at once: five of each, then no more of either.
        for (var i = 0; i < 5; i++)
        {
            using var funnel = await http.GetAsync(new Uri(app.Address, "/v1/funnel"), TestContext.Current.CancellationToken);
            Assert.Equal(HttpStatusCode.OK, funnel.StatusCode);
            using var read = await http.GetAsync(players, TestContext.Current.CancellationToken);
            Assert.Equal(HttpStatusCode.OK, read.StatusCode);
        }
        // The eleventh read, but only the sixth of players: had each route a budget of ten to
        // itself, this one would still be answered.
        using var refused = await http.GetAsync(players, TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);
    }

    [Fact]
    public async Task Without_a_known_key_nothing_is_read()
    {
        await using var app = await Rig.Start(SqliteEventStore.Create(Path.Combine(dir, "collector.db")));
        using var http = Rig.Client("not-a-key");
        // The range is a good one, so the refusal can come only from the key.
        using var answer = await http.GetAsync(new Uri(app.Address, "/v1/players?from=2026-01-01&to=2026-01-02"), TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
    }
}
