/*
 * Runs collectors with the keys of two games and checks which key is answered what, and under
 * which game each event lands. Tests that take a store kind run on SQLite and on ClickHouse: Store
 * makes the store, Rig.Start serves it, and Post and Get speak HTTP to it with the key under test.
 * On ClickHouse a test waits for the spool to empty before it compares what it reads. StoreAs goes
 * round HTTP and files events under a key string of its choice, which is how the move of older
 * events is set up. One test starts the collector as a process instead, to try a keys file from
 * the command line.
 */
using System.Net;
using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Testing;

namespace Gatebreaker.Collector.Tests;

/// <summary>Keys with roles and games: what a write key may not read, what a read key sees, the keys file's two forms, and older stores' events given their game.</summary>
[Collection("ClickHouse")]
public sealed class KeysTests(ClickHouseFixture clickHouse)
{
    private const string AlphaWrite = "alpha-write-key-0001";
    private const string AlphaRead = "alpha-read-key-0002";
    private const string BetaWrite = "beta-write-key-0003";
    private const string BetaRead = "beta-read-key-0004";

    /// <summary>
    /// One key for each role of each game, so that a test can change the role and keep the game, or
    /// the other way round.
    /// </summary>
    private static readonly string[] TwoGames =
        [$"write alpha {AlphaWrite}", $"read alpha {AlphaRead}", $"write beta {BetaWrite}", $"read beta {BetaRead}"];

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so TempDir is called anew for
    /// each and the stores' files do not meet.
    /// </summary>
    private readonly string dir = Rig.TempDir();

    public static TheoryData<string> Stores() => ["sqlite", "clickhouse"];

    /// <summary>
    /// Null means the kind is ClickHouse and no server is installed. The caller then returns at
    /// once, so that case passes with only the note on the console to show for it.
    /// </summary>
    private IEventStore? Store(string kind)
    {
        if (kind == "sqlite") return SqliteEventStore.Create(Path.Combine(dir, "collector.db"));
        if (ClickHouseServer.Installed) return new ClickHouseEventStore(clickHouse.Fresh()!.Url, Path.Combine(dir, "spool"), _ => { });
        Console.WriteLine(ClickHouseServer.SkipNote);
        return null;
    }

    /// <summary>
    /// Hands back the answer whatever its status, for the caller to judge and dispose. GetAsync has
    /// by default read the whole body before it returns, so the content outlives the client
    /// disposed here.
    /// </summary>
    private static async Task<HttpResponseMessage> Get(CollectorApp app, string route, string? key)
    {
        using var http = Rig.Client(key);
        return await http.GetAsync(new Uri(app.Address, route), TestContext.Current.CancellationToken);
    }

    /// <summary>
    /// Asserts the 200 itself, so a refused batch fails at the post and not later as a count that
    /// does not add up.
    /// </summary>
    private static async Task Post(CollectorApp app, string key, IReadOnlyList<OutboxEvent> events)
    {
        using var http = Rig.Client(key);
        using var answer = await http.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body(events), TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    public static TheoryData<string, string?> BadLines() => new()
    {
        { "write alpha", "a line is KEY alone or ROLE GAME KEY (found 2 words)" },
        { "admin alpha k1", "the role \"admin\" is neither write nor read" },
        { "read al/pha k1", "the game \"al/pha\" is not 1 to 64 letters" },
        { "read alpha k1 extra", "found 4 words" },
        { "k1\nread alpha k1", "keys:2: this key is given on an earlier line too" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_line_of_the_keys_file_is_refused_with_its_line_and_why(string lines, string? why)
    {
        // The second argument is the name the messages open with, which makes "keys:2:" read as
        // file and line.
        var e = Assert.Throws<FormatException>(() => ApiKeys.Parse(lines.Split('\n'), "keys"));
        Assert.Contains(why!, e.Message);
        Assert.StartsWith("keys:", e.Message);
    }

    [Fact]
    public void Both_forms_of_line_read_as_keys_of_their_games()
    {
        // The comment and the blank line must be passed over, and spaces must not count as words:
        // "write alpha  aw1" split at each single space would have four and be refused.
        var keys = ApiKeys.Parse(["# the studio's", "old-key-alone", "", "write alpha  aw1", "read alpha ar1", "  read beta br1  "], "keys");

        // Four keys make three games: alpha's two keys share one, and the key alone falls to
        // DefaultGame.
        Assert.Equal(["alpha", "beta", ApiKeys.DefaultGame], keys.Games);
        // A key alone must read as a write key, known by the id that IdOf makes of it.
        Assert.Equal(new ApiKey(ApiKeys.IdOf("old-key-alone"), KeyRole.Write, ApiKeys.DefaultGame), keys.Accept("Bearer old-key-alone"));
        Assert.Equal(KeyRole.Read, keys.Accept("Bearer br1")!.Role);
        Assert.Equal("beta", keys.Accept("Bearer br1")!.Game);
        // The word for a role, or any part of a line but its key, opens nothing: here "read" is
        // offered as if it were a key.
        Assert.Null(keys.Accept("Bearer read"));
    }

    [Fact]
    public async Task A_write_key_gets_403_on_every_read_route_and_a_read_key_posts_nothing()
    {
        await using var app = await Rig.Start(SqliteEventStore.Create(Path.Combine(dir, "c.db")), keys: TwoGames);

        // Every GET the collector serves but /healthz, whoever added it.
        Assert.Contains("/v1/funnel", app.ReadRoutes);
        // These two checks guard the loop below: over an empty list it would make no turn and the
        // test would pass without having asked anything.
        Assert.Contains("/metrics", app.ReadRoutes);
        foreach (var route in app.ReadRoutes)
        {
            using var written = await Get(app, route, AlphaWrite);
            Assert.True(written.StatusCode == HttpStatusCode.Forbidden, $"{route} answered {written.StatusCode} to a write key");
            // A page says so in its own words, a JSON route in its error.
            Assert.Contains("write key", await written.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
            // No key at all is 401, where the known key of the wrong role got 403 above.
            using var none = await Get(app, route, null);
            Assert.Equal(HttpStatusCode.Unauthorized, none.StatusCode);
            // Past the gate a route may still want more (a range of days): only the gate's answers are wrong here.
            using var read = await Get(app, route, AlphaRead);
            Assert.True(read.StatusCode is not (HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden), $"{route} answered {read.StatusCode} to a read key");
        }

        using var http = Rig.Client(AlphaRead);
        using var posted = await http.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body([Rig.Event(0)]), TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.Forbidden, posted.StatusCode);
        // CountAsync takes no game, so an event wrongly kept under either one would show here.
        Assert.Equal(0, await app.Store.CountAsync(TestContext.Current.CancellationToken));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_read_key_sees_its_own_game_only_even_where_both_games_sent_the_same_ids(string kind)
    {
        if (Store(kind) is not { } store) return;
        await using var app = await Rig.Start(store, keys: TwoGames);
        var alpha = Enumerable.Range(0, 60).Select(i => Rig.Event(i, session: new string('a', 32))).ToList();
        // The same ids again, with other sessions and levels: nothing of one may reach the other.
        var beta = Enumerable.Range(0, 24).Select(i => Rig.Event(i, session: new string('b', 32)) with { P2 = i % 2 == 0 ? "Level9" : null }).ToList();
        // Alpha posts first. Were an id unique in the whole store and not within its game, beta's
        // 24 events would clash with alpha's first 24, and one side would come up short below.
        await Post(app, AlphaWrite, alpha);
        await Post(app, BetaWrite, beta);
        // ClickHouse takes events by way of a spool, so until that is empty a read may find fewer
        // events than were posted.
        if (app.Store is ClickHouseEventStore ch) Assert.True(Rig.WaitFor(() => ch.Spooled == 0));

        using var alphaFunnel = await Get(app, "/v1/funnel", AlphaRead);
        using var betaFunnel = await Get(app, "/v1/funnel", BetaRead);
        // The expected funnel is computed in memory from the very list that was posted and
        // compared as text, so a session or level that slipped over from the other game would
        // change it.
        Assert.Equal(Reporting.Funnel.Compute(alpha).ToJson(indented: false), await alphaFunnel.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        Assert.Equal(Reporting.Funnel.Compute(beta).ToJson(indented: false), await betaFunnel.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        Assert.Equal(alpha.Count, (await app.Store.ReadAllAsync("alpha", TestContext.Current.CancellationToken)).Count);
        // The ids cannot tell the two games apart here, but the sessions can: beta's are b's
        // throughout.
        Assert.All(await app.Store.ReadAllAsync("beta", TestContext.Current.CancellationToken), e => Assert.Equal(new string('b', 32), e.Session));
    }

    [Fact]
    public async Task A_keys_file_of_keys_alone_still_takes_posts_as_one_game_from_the_command_line()
    {
        // The collector is a process of its own here, with no app object to ask for its address,
        // so the port has to be chosen before it starts.
        var port = Rig.FreePort();
        var data = Path.Combine(dir, "process");
        Directory.CreateDirectory(data);
        // Rig's process writes its key alone on the first line, as every earlier keys file did.
        using var collector = new Rig.CollectorProcess(port, data, "sqlite:" + Path.Combine(data, "c.db"));
        // The key alone names no game, yet it must share one with ReadKey, or the funnel read
        // below would not find the events posted with it.
        Assert.Contains("of 1 game", collector.Output);
        using var http = Rig.Client();
        using var answer = await http.PostAsync($"http://127.0.0.1:{port}/v1/events", Rig.Body([Rig.Event(0), Rig.Event(1)]), TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        using var studio = Rig.Client(Rig.ReadKey);
        var funnel = await studio.GetStringAsync($"http://127.0.0.1:{port}/v1/funnel", TestContext.Current.CancellationToken);
        Assert.Contains("\"Level1\"", funnel);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Events_an_earlier_collector_kept_under_a_key_id_or_under_no_key_move_to_their_game(string kind)
    {
        if (Store(kind) is not { } store) return;
        await using var app = await Rig.Start(store, keys: TwoGames);
        var alphaId = ApiKeys.IdOf(AlphaWrite);
        var underKey = Enumerable.Range(0, 40).Select(i => Rig.Event(i, session: new string('c', 32))).ToList();
        var unkeyed = Enumerable.Range(100, 10).Select(i => Rig.Event(i, session: new string('d', 32))).ToList();
        // As an earlier collector filed them: by the key's id, and (before keys) under none. Some
        // are still in a ClickHouse store's spool when the move starts.
        await StoreAs(app.Store, alphaId, underKey);
        await StoreAs(app.Store, "", unkeyed);
        // One of them came again after the upgrade, under the game.
        await Post(app, AlphaWrite, [underKey[0]]);

        // All 40 count as moved, though underKey[0] already stands under alpha from the post
        // above.
        Assert.Equal(underKey.Count, await app.Store.AssignAsync(alphaId, "alpha", TestContext.Current.CancellationToken));
        Assert.Equal(unkeyed.Count, await app.Store.AssignAsync("", "alpha", TestContext.Current.CancellationToken));
        // Nothing is left under the key's id after the first move, so a repeat must answer 0.
        Assert.Equal(0, await app.Store.AssignAsync(alphaId, "alpha", TestContext.Current.CancellationToken));
        if (app.Store is ClickHouseEventStore ch) Assert.True(Rig.WaitFor(() => ch.Spooled == 0));

        var all = underKey.Concat(unkeyed).ToList();
        // The 40 and the 10 make 50 ids, each once: the event that came again under the game must
        // fall together with its moved copy and not stand twice.
        Assert.Equal(all.Select(e => e.Id).Order(), (await app.Store.ReadAllAsync("alpha", TestContext.Current.CancellationToken)).Select(e => e.Id).Order());
        Assert.Empty(await app.Store.ReadAllAsync(alphaId, TestContext.Current.CancellationToken));
        Assert.Empty(await app.Store.ReadAllAsync("", TestContext.Current.CancellationToken));
        using var funnel = await Get(app, "/v1/funnel", AlphaRead);
        Assert.Equal(Reporting.Funnel.Compute(all).ToJson(indented: false), await funnel.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    /// <summary>
    /// Files events under a key the caller names, which a post cannot do, as its game comes from
    /// the API key. The events still pass through EventJson and BatchReader, so the store gets a
    /// batch read from JSON.
    /// </summary>
    private static async Task StoreAs(IEventStore store, string key, IReadOnlyList<OutboxEvent> events)
    {
        var body = EventJson.Batch(events);
        var (batch, error) = BatchReader.Read(body, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.Null(error);
        Task stored;
        // The batch is disposed as soon as StoreAsync has handed back its task, before that task
        // is awaited. A store must therefore have taken what it needs from the batch by the time
        // it returns.
        using (batch) stored = store.StoreAsync(key, batch!, default);
        await stored;
    }
}
