/*
 * Checks what POST /v1/erase removes, refuses and logs, by running a collector in-process and
 * counting what its store holds before and after. Start opens the store, starts the app and posts
 * the events in Earlier; a test then posts what Play builds for one or two installs, calls Erase
 * and compares the counts from Held. Start comes first because it also prepares the ClickHouse
 * server that Held and the direct queries use, and it returns null where ClickHouse is not
 * installed, on which a test ends early. The app's log goes into a shared list, so tests can also
 * check what was written about an install.
 */
using System.Net;
using System.Net.Http.Json;
using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Reporting.Storage;
using Gatebreaker.Testing;

namespace Gatebreaker.Collector.Tests;

/// <summary>Erasing an install's events: by the install with its secret, by the studio with the read key, never with a wrong proof, on both stores.</summary>
[Collection("ClickHouse")]
public sealed class ErasureTests(ClickHouseFixture clickHouse)
{
    /// <summary>
    /// Play starts session ids with the first eight characters of the install, so the two installs
    /// must differ there or their sessions would coincide.
    /// </summary>
    private const string Mine = "1a2b3c4d1a2b3c4d1a2b3c4d1a2b3c4d";
    private const string Theirs = "9f8e7d6c9f8e7d6c9f8e7d6c9f8e7d6c";
    /// <summary>
    /// Both secrets have 64 characters, the shape the endpoint accepts as a proof. A wrong one of
    /// this shape is answered 403, while a text like "guess" gets 400.
    /// </summary>
    private static readonly string MySecret = new('7', 64);
    private static readonly string TheirSecret = new('e', 64);

    private readonly string dir = Rig.TempDir();
    /// <summary>
    /// Filled by the app's log callback, which may run on several request threads, hence the lock
    /// around Add.
    /// </summary>
    private readonly List<string> lines = [];

    public static TheoryData<string> Stores() => ["sqlite", "clickhouse"];

    /// <summary>
    /// Gives null instead of an app when ClickHouse is asked for but not installed; the caller has
    /// to check before using it.
    /// </summary>
    private async Task<CollectorApp?> Start(string kind)
    {
        IEventStore store;
        if (kind == "sqlite") store = SqliteEventStore.Create(Path.Combine(dir, "collector.db"));
        else if (ClickHouseServer.Installed) store = new ClickHouseEventStore(clickHouse.Fresh()!.Url, Path.Combine(dir, "spool"), _ => { });
        else
        {
            Console.WriteLine(ClickHouseServer.SkipNote);
            return null;
        }
        // Port 0 lets the system pick a free port, so tests must build their addresses from
        // app.Address.
        var app = await CollectorApp.StartAsync(
            new CollectorOptions { Listen = new IPEndPoint(IPAddress.Loopback, 0), MaxTakingBytes = 1L << 30 }, store,
            ApiKeys.Parse(Rig.KeyLines, "keys"), l => { lock (lines) lines.Add(l); });
        // Posted before the test's own events, so that Held can demand in each test that these
        // twelve are still there.
        await Post(app, Earlier);
        return app;
    }

    /// <summary>An install's sessions as its game sends them: each event with the install and its lock.</summary>
    private static List<OutboxEvent> Play(string install, string secret, int from, int sessions) =>
    [
        .. Enumerable.Range(0, sessions).SelectMany(s => Enumerable.Range(from + s * 20, 20).Select(i =>
            Rig.Event(i, session: $"{install[..8]}{s:x8}".PadRight(32, '0')) with { Install = install, EraseLock = InstallSecret.LockOf(install, secret) })),
    ];

    /// <summary>
    /// Sends in batches of 25, so 60 events go as 25, 25 and 10. A batch not answered 200 fails the
    /// test here, before anything is erased or counted.
    /// </summary>
    private static async Task Post(CollectorApp app, IReadOnlyList<OutboxEvent> events)
    {
        using var http = Rig.Client();
        foreach (var batch in events.Chunk(25))
        {
            using var answer = await http.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body(batch), TestContext.Current.CancellationToken);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
    }

    /// <summary>
    /// The key decides who is asking, the game or the studio; a null proof is still written into
    /// the body as null. The answer outlives the client because PostAsJsonAsync returns only once
    /// the content is buffered, and the caller disposes it.
    /// </summary>
    private static async Task<HttpResponseMessage> Erase(CollectorApp app, string key, string install, string? proof)
    {
        using var http = Rig.Client(key);
        return await http.PostAsJsonAsync(new Uri(app.Address, "/v1/erase"), new { install, proof }, TestContext.Current.CancellationToken);
    }

    // Events an earlier version sent, without an install: no erasure may touch them.
    private static readonly List<OutboxEvent> Earlier = [.. Enumerable.Range(9000, 12).Select(i => Rig.Event(i, session: new string('e', 32)))];

    /// <summary>
    /// Counts each install's events as the store reads them, and fails if an event without an
    /// install has gone missing. For ClickHouse it also needs the server to agree with the store on
    /// the count for Mine, so call it only when none of those rows are waiting in the spool.
    /// </summary>
    private async Task<(int Mine, int Theirs)> Held(CollectorApp app)
    {
        var all = await app.Store.ReadAllAsync(Rig.GameName, TestContext.Current.CancellationToken);
        Assert.Equal(Earlier.Count, all.Count(e => e.Install is null));
        if (app.Store is ClickHouseEventStore)
        {
            // What ClickHouse itself holds, whatever its reads collapse.
            var server = clickHouse.Server!;
            // FINAL merges rows with the same sorting key at query time, so a row sent twice and
            // not yet merged counts once. Query answers in text, hence ToString.
            Assert.Equal(all.Count(e => e.Install == Mine).ToString(), server.Query($"SELECT count() FROM {ClickHouseEventStore.Table} FINAL WHERE install = '{Mine}'"));
        }
        return (all.Count(e => e.Install == Mine), all.Count(e => e.Install == Theirs));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task An_install_erases_its_own_events_with_its_secret_and_others_stay(string kind)
    {
        await using var app = await Start(kind);
        if (app is null) return;
        // Play makes 20 events a session: 60 here, numbered 0 to 59, then 40 from 1000 and 20 more
        // from 5000. The ranges stay apart from each other and from Earlier, which starts at 9000.
        var mine = Play(Mine, MySecret, 0, sessions: 3);
        var theirs = Play(Theirs, TheirSecret, 1000, sessions: 2);
        await Post(app, mine);
        await Post(app, theirs);
        // Some of mine are still on their way to ClickHouse when the request comes.
        await Post(app, Play(Mine, MySecret, 5000, sessions: 1));
        // Only SQLite is counted at this point. With ClickHouse the last batch may still be
        // spooled, and the server's count would then lag behind the store's.
        if (app.Store is SqliteEventStore) Assert.Equal((mine.Count + 20, theirs.Count), await Held(app));

        using var answer = await Erase(app, Rig.Key, Mine, MySecret);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // 60 + 20 = 80: the answer has to count the late batch too, wherever its rows were when
        // the request came.
        Assert.Contains($"\"erased\":{mine.Count + 20}", await answer.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        // Checked right after the answer and again once the spool is empty, so that a row of mine
        // written late from the spool would show in the second count.
        Assert.Equal((0, theirs.Count), await Held(app));
        if (app.Store is ClickHouseEventStore ch) Assert.True(Rig.WaitFor(() => ch.Spooled == 0));
        Assert.Equal((0, theirs.Count), await Held(app));
        // The funnel is counted without them.
        using var studio = Rig.Client(Rig.ReadKey);
        var funnel = await studio.GetStringAsync(new Uri(app.Address, "/v1/funnel"), TestContext.Current.CancellationToken);
        // The expected funnel is computed here from the events that should remain and compared as
        // text, so the JSON must match to the character.
        Assert.Equal(Reporting.Funnel.Compute([.. Earlier, .. theirs]).ToJson(indented: false), funnel);
        if (app.Store is SqliteEventStore)
        {
            // Nor are they a player any more.
            var today = PlayersReport.Day(DateOnly.FromDateTime(DateTime.UtcNow));
            // From and to are the same day, so one day comes back. Two installs played, and only
            // one still has events.
            var players = PlayersReport.FromJson(await studio.GetStringAsync(new Uri(app.Address, $"/v1/players?from={today}&to={today}"), TestContext.Current.CancellationToken));
            Assert.Equal(1, Assert.Single(players.Days).Players);
        }
        // The log says what went, and names the install only by its hash.
        var line = Assert.Single(lines, l => l.Contains("erased", StringComparison.Ordinal));
        Assert.Contains(CollectorApp.InstallRef(Mine), line);
        // Searches the whole captured log, not just the erasure's line: neither posting nor
        // erasing may write the id or the secret.
        Assert.DoesNotContain(Mine, string.Join("\n", lines));
        Assert.DoesNotContain(MySecret, string.Join("\n", lines));
    }

    /// <summary>
    /// Rows are store, key, proof and expected status. 401 is for an unknown key even with the
    /// right secret, 400 for a proof that is missing or misshapen, 403 for a well-formed one that
    /// does not open the lock.
    /// </summary>
    public static TheoryData<string, string, string?, HttpStatusCode> Refused() => new()
    {
        // Another install's secret, and a made-up one: nothing opens the lock but the install's own.
        { "sqlite", Rig.Key, TheirSecret, HttpStatusCode.Forbidden },
        { "sqlite", Rig.Key, new string('0', 64), HttpStatusCode.Forbidden },
        { "clickhouse", Rig.Key, TheirSecret, HttpStatusCode.Forbidden },
        // No proof, or no secret's shape: a write key cannot erase by id alone.
        { "sqlite", Rig.Key, null, HttpStatusCode.BadRequest },
        { "sqlite", Rig.Key, "guess", HttpStatusCode.BadRequest },
        { "sqlite", "not-a-key", MySecret, HttpStatusCode.Unauthorized },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_wrong_or_missing_proof_is_refused_and_erases_nothing(string kind, string key, string? proof, HttpStatusCode expected)
    {
        await using var app = await Start(kind);
        if (app is null) return;
        var mine = Play(Mine, MySecret, 0, sessions: 2);
        await Post(app, mine);
        // Held compares the store with the server, so the rows must have left the spool before it
        // is called below.
        if (app.Store is ClickHouseEventStore ch) Assert.True(Rig.WaitFor(() => ch.Spooled == 0));

        using var answer = await Erase(app, key, Mine, proof);

        Assert.Equal(expected, answer.StatusCode);
        // Two sessions of 20 were posted, so 40 must still be there, and none of the other
        // install, which sent nothing.
        Assert.Equal((mine.Count, 0), await Held(app));
        Assert.DoesNotContain(lines, l => l.Contains(Mine, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task The_studio_erases_an_install_by_id_with_the_read_key_even_one_whose_events_carry_no_lock(string kind)
    {
        await using var app = await Start(kind);
        if (app is null) return;
        // Sent by an earlier version: no lock, so no secret can open it.
        var mine = Play(Mine, MySecret, 0, sessions: 2).Select(e => e with { EraseLock = null }).ToList();
        var theirs = Play(Theirs, TheirSecret, 1000, sessions: 1);
        await Post(app, mine);
        await Post(app, theirs);
        // The right secret is tried first, while the events still exist: it must be refused, with
        // a reason that points to the read key. Had the studio erased first, there would be
        // nothing left to refuse.
        using (var withSecret = await Erase(app, Rig.Key, Mine, MySecret))
        {
            Assert.Equal(HttpStatusCode.Forbidden, withSecret.StatusCode);
            Assert.Contains("read key", await RefusalTests.Reason(withSecret));
        }

        // No proof is needed with the read key; the same null under the write key is answered 400
        // in the refusal test.
        using var answer = await Erase(app, Rig.ReadKey, Mine, null);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal((0, theirs.Count), await Held(app));
        Assert.Contains(lines, l => l.Contains("asked by read key", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task What_other_tables_keep_by_session_or_by_install_goes_with_the_events(string kind)
    {
        await using var app = await Start(kind);
        if (app is null) return;
        var mine = Play(Mine, MySecret, 0, sessions: 2);
        var theirs = Play(Theirs, TheirSecret, 1000, sessions: 1);
        await Post(app, [.. mine, .. theirs]);
        // Tables of the store's own kind, as figures kept beside the events are: one a session, one an install and day.
        string[] sessions = [.. mine.Concat(theirs).Select(e => e.Session).Distinct()];
        // Builds one VALUES list for the sessions, such as ('game', 's1', 1), ('game', 's2', 1).
        // There are three sessions here, two of mine and one of theirs.
        string Rows(Func<string, string> row) => string.Join(", ", sessions.Select(row));
        // Created while the collector is already running and never announced to it, so the erasure
        // has to find these tables by itself. The install column is called install in SQLite and
        // player in ClickHouse, and both must be matched.
        string[] make = kind == "sqlite"
            ?
            [
                "CREATE TABLE figures_by_session (key TEXT NOT NULL, session TEXT NOT NULL, n INTEGER, PRIMARY KEY (key, session))",
                "CREATE TABLE figures_by_install (key TEXT NOT NULL, install TEXT NOT NULL, day INTEGER, PRIMARY KEY (key, install, day))",
                $"INSERT INTO figures_by_session VALUES {Rows(s => $"('{Rig.GameName}', '{s}', 1)")}",
                $"INSERT INTO figures_by_install VALUES ('{Rig.GameName}', '{Mine}', 1), ('{Rig.GameName}', '{Theirs}', 1), ('other', '{Mine}', 1)",
            ]
            :
            [
                "CREATE TABLE gatebreaker_figures_by_session (key String, session String, n UInt64) ENGINE = SummingMergeTree() ORDER BY (key, session)",
                "CREATE TABLE gatebreaker_figures_by_install (key String, player String, day Int64) ENGINE = ReplacingMergeTree() ORDER BY (key, player, day)",
                $"INSERT INTO gatebreaker_figures_by_session VALUES {Rows(s => $"('{Rig.GameName}', '{s}', 1)")}",
                $"INSERT INTO gatebreaker_figures_by_install VALUES ('{Rig.GameName}', '{Mine}', 1), ('{Rig.GameName}', '{Theirs}', 1), ('other', '{Mine}', 1)",
            ];
        // Runs one statement and returns its single value as text, so the setup and the checks
        // below are written once for both stores.
        Func<string, string> ask;
        // A second connection to the database file the app has open; it stays null for ClickHouse,
        // which is asked over its server instead.
        using var connection = kind == "sqlite" ? SqliteEventStore.Open(Path.Combine(dir, "collector.db")) : null;
        if (connection is not null)
        {
            ask = sql =>
            {
                using var command = connection.CreateCommand();
                command.CommandText = sql;
                return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
            };
        }
        else
        {
            var server = clickHouse.Server!;
            // The server outlives a test, and CREATE TABLE fails on a table left by an earlier
            // run. The SQLite file lives in this test's own folder and needs no such step.
            foreach (var table in (string[])["gatebreaker_figures_by_session", "gatebreaker_figures_by_install"]) server.Query($"DROP TABLE IF EXISTS {table}");
            ask = server.Query;
        }
        foreach (var sql in make) ask(sql);
        var prefix = kind == "sqlite" ? "" : "gatebreaker_";

        using var answer = await Erase(app, Rig.Key, Mine, MySecret);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // Three sessions less my two leaves one.
        Assert.Equal("1", ask($"SELECT count(*) FROM {prefix}figures_by_session"));
        // Three rows less one: theirs stays, and so does my id under the key 'other', because an
        // erasure reaches only the events of the key that asked.
        Assert.Equal("2", ask($"SELECT count(*) FROM {prefix}figures_by_install"));
        // The count of two alone would also fit if a wrong row had gone, so this checks that the
        // missing one is mine.
        Assert.Equal("0", ask($"SELECT count(*) FROM {prefix}figures_by_install WHERE key = '{Rig.GameName}' AND {(kind == "sqlite" ? "install" : "player")} = '{Mine}'"));
    }

    [Fact]
    public async Task Erased_rows_do_not_come_back_from_the_ClickHouse_spool_after_a_restart()
    {
        // The block disposes the app at its end, so the first store has let go of the spool folder
        // before a second one opens it.
        await using (var app = await Start("clickhouse"))
        {
            if (app is null) return;
            await Post(app, Play(Mine, MySecret, 0, sessions: 2));
            await Post(app, Play(Theirs, TheirSecret, 1000, sessions: 1));
            using var answer = await Erase(app, Rig.Key, Mine, MySecret);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            // More comes after it into the spool, and the collector stops.
            await Post(app, Play(Theirs, TheirSecret, 2000, sessions: 1));
        }
        // The same spool folder at the next start: what it still holds is sent, and none of it is mine.
        await using var again = new ClickHouseEventStore(clickHouse.Server!.Url, Path.Combine(dir, "spool"), _ => { });
        Assert.True(Rig.WaitFor(() => again.Spooled == 0));
        // An empty spool shows that rows were sent, but proving that none of mine turn up needs
        // some time for them to appear.
        Thread.Sleep(1500);
        // Counts without FINAL, so that even one stray row of mine, merged or not, is seen.
        Assert.Equal("0", clickHouse.Server!.Query($"SELECT count() FROM {ClickHouseEventStore.Table} WHERE install = '{Mine}'"));
        // 20 events before the erasure and 20 after it. Distinct ids are counted because a batch
        // sent again after the restart may leave duplicate rows that are not merged yet.
        Assert.Equal("40", clickHouse.Server!.Query($"SELECT uniqExact(id) FROM {ClickHouseEventStore.Table} WHERE install = '{Theirs}'"));
        Assert.Equal($"{Earlier.Count}", clickHouse.Server!.Query($"SELECT uniqExact(id) FROM {ClickHouseEventStore.Table} WHERE isNull(install)"));

        // With nothing spooled, an erasure waits for nothing.
        using var quick = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // Called on the store directly, with no proof, as no app is running. If it waited for
        // spool traffic that never comes, the token would cancel it after 20 seconds and fail the
        // test.
        Assert.Equal(new Erasure(ErasureOutcome.Erased, 40), await again.EraseAsync(Rig.GameName, Theirs, null, quick.Token));
    }

    [Fact]
    public async Task A_lock_that_a_later_sender_brought_for_the_same_install_opens_nothing()
    {
        // SQLite needs no server, so Start cannot return null here and app! holds.
        await using var app = await Start("sqlite");
        var mine = Play(Mine, MySecret, 0, sessions: 1);
        await Post(app!, mine);
        // Someone who learnt the id sends events of it under a lock of their own.
        await Post(app!, Play(Mine, TheirSecret, 500, sessions: 1));

        // The forged request goes first, while there are events to lose; after the real erasure a
        // refusal would prove little.
        using var forged = await Erase(app!, Rig.Key, Mine, TheirSecret);
        Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
        using var own = await Erase(app!, Rig.Key, Mine, MySecret);
        Assert.Equal(HttpStatusCode.OK, own.StatusCode);
        // My secret also takes the 20 events that arrived under the other lock: the install's
        // first lock decides for all of its events.
        Assert.Equal((0, 0), await Held(app!));
        Assert.Equal(Earlier.Count, await app!.Store.CountAsync(TestContext.Current.CancellationToken));
    }
}
