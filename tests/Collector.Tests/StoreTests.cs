/*
 * Holds the SQLite and ClickHouse stores to the same answers. Most tests start a collector over
 * one store, post generated play out of order and partly twice, and compare its funnel with the
 * one Reporting.Funnel computes from the same events in memory; another feeds the SQLite store
 * directly, and the last posts broken text and expects a refusal. Play and PlayWithContext make
 * the events from a seeded Random, so the play is repeatable. The ClickHouse cases share one
 * server whose tables Start drops, so they must not run side by side.
 */
using System.Net;
using System.Text;
using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Testing;

namespace Gatebreaker.Collector.Tests;

/// <summary>What both stores must do alike: keep keys apart, count the funnel as the events say, refuse what they cannot keep.</summary>
[Collection("ClickHouse")]
public sealed class StoreTests(ClickHouseFixture clickHouse)
{
    /// <summary>
    /// Start registers this key and the read key below under the one name "other", so what is
    /// posted with the first is what the second reads.
    /// </summary>
    private const string OtherKey = "collector-test-key-other-77";
    private const string OtherReadKey = "collector-test-read-key-other-78";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case finds another's
    /// database or spool here.
    /// </summary>
    private readonly string dir = Rig.TempDir();

    public static TheoryData<string> Stores() => ["sqlite", "clickhouse"];

    /// <summary>
    /// True tells the caller to leave the case, after a note on the console. The sqlite kind gets
    /// false without a look at the server, so its cases run on any machine.
    /// </summary>
    private static bool Skip(string kind)
    {
        if (kind != "clickhouse" || ClickHouseServer.Installed) return false;
        Console.WriteLine(ClickHouseServer.SkipNote);
        return true;
    }

    /// <summary>
    /// Fresh drops the collector's tables first, so counts start from zero; a second call within a
    /// test would empty the first app's store. It returns null where ClickHouse is not installed,
    /// so callers ask Skip before they come here.
    /// </summary>
    private Task<CollectorApp> Start(string kind) => Rig.Start(kind == "sqlite"
        ? SqliteEventStore.Create(Path.Combine(dir, "collector.db"))
        : new ClickHouseEventStore(clickHouse.Fresh()!.Url, Path.Combine(dir, "spool"), _ => { }), keys: [.. Rig.KeyLines, $"write other {OtherKey}", $"read other {OtherReadKey}"]);

    /// <summary>
    /// Sessions of random play: each level's Start, Complete and Fail events in any mix (a course's
    /// result repeated, a fail before any start), app events among them, every event its own game time.
    /// </summary>
    private static List<OutboxEvent> Play(Random random, int sessions, int eventsEach, string idPrefix)
    {
        var events = new List<OutboxEvent>();
        string[] statuses = ["Start", "Start", "Complete", "Complete", "Fail"];
        for (var s = 0; s < sessions; s++)
        {
            var session = $"{s + 1:x8}" + new string('5', 24);
            var wall = 1_700_000_000_000L + random.Next(1_000_000) * 1000L;
            for (var i = 0; i < eventsEach; i++)
            {
                // Fixed widths keep ids apart: session 2, event 17 gives "a0002" and "00000011",
                // then zeros up to 32 characters. The id depends on prefix and position alone, so
                // two calls with the same prefix repeat each other's ids with different events.
                var id = $"{idPrefix}{s:x4}{i:x8}".PadRight(32, '0');
                events.Add(random.Next(4) == 0
                    ? new OutboxEvent
                    {
                        Id = id, Session = session, Client = OutboxEvent.SocialClient, Kind = OutboxEvent.AppEventKind,
                        GameTime = i * 0.25, WallTimeMs = wall + i, Name = random.Next(2) == 0 ? "Check_point" : "Start game", Value = 0,
                    }
                    : new OutboxEvent
                    {
                        Id = id, Session = session, Client = OutboxEvent.AnalyticsClient, Kind = OutboxEvent.ProgressionKind,
                        GameTime = i * 0.25, WallTimeMs = wall + i, Status = statuses[random.Next(statuses.Length)],
                        P1 = "World1", P2 = $"Level{random.Next(12) + 1}",
                    });
            }
        }
        return events;
    }

    /// <summary>
    /// The key goes on the request, not on the client, because one HttpClient posts for both keys
    /// in turn.
    /// </summary>
    private static async Task Post(HttpClient http, CollectorApp app, IReadOnlyList<OutboxEvent> batch, string key = Rig.Key)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(app.Address, "/v1/events")) { Content = Rig.Body(batch) };
        request.Headers.Authorization = new("Bearer", key);
        using var answer = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    /// <summary>
    /// Returns the body as raw text, so callers compare the report character by character, order of
    /// fields and levels included.
    /// </summary>
    private static async Task<string> Funnel(HttpClient http, CollectorApp app, string key)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(app.Address, "/v1/funnel"));
        request.Headers.Authorization = new("Bearer", key);
        using var answer = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return await answer.Content.ReadAsStringAsync();
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Each_key_keeps_its_own_events_and_reads_the_funnel_its_events_make_whatever_order_they_came_in(string kind)
    {
        if (Skip(kind)) return;
        await using var app = await Start(kind);
        using var http = new HttpClient();
        var random = new Random(30);
        var mine = Play(random, sessions: 8, eventsEach: 120, idPrefix: "a");
        // The other key sends the same ids, with events of its own.
        var theirs = Play(random, sessions: 3, eventsEach: 120, idPrefix: "a");

        // Batches of each session out of order, some of them backwards, some twice, both keys interleaved.
        var batches = mine.Chunk(37).Select((b, n) => (Key: Rig.Key, Batch: n % 3 == 0 ? [.. b.Reverse()] : b))
            .Concat(theirs.Chunk(50).Select(b => (Key: OtherKey, Batch: b)))
            .OrderBy(_ => random.Next()).ToList();
        // 960 events in chunks of 37 make 26 batches and 360 in chunks of 50 make 8. Of these 34,
        // every fifth is sent again at the end, which is 7 resends that must not change a count.
        foreach (var (key, batch) in batches.Concat(batches.Where((_, n) => n % 5 == 0)))
            await Post(http, app, batch, key);

        // This store answers while rows may still wait in its spool, so the test waits until they
        // have arrived. The server's distinct count is 960 and not 1320, since the other key's 360
        // ids all occur among the first key's.
        if (app.Store is ClickHouseEventStore ch)
            Assert.True(Rig.WaitFor(() => ch.Spooled == 0 && clickHouse.Server!.Distinct(ClickHouseEventStore.Table) == mine.Count + theirs.Count - 360));
        Assert.Equal(mine.Count + theirs.Count, await app.Store.CountAsync(TestContext.Current.CancellationToken));
        // The list is not stripped of duplicates: an event leaking over from the other key would
        // repeat an id of this one and make the two sequences differ.
        Assert.Equal(mine.Select(e => e.Id).Order(), (await app.Store.ReadAllAsync(Rig.GameName, TestContext.Current.CancellationToken)).Select(e => e.Id).Order());
        Assert.Equal(Reporting.Funnel.Compute(mine).ToJson(indented: false), await Funnel(http, app, Rig.ReadKey));
        Assert.Equal(Reporting.Funnel.Compute(theirs).ToJson(indented: false), await Funnel(http, app, OtherReadKey));
    }

    [Fact]
    public async Task A_levels_events_split_over_commits_in_any_way_count_as_they_would_in_one()
    {
        // Every sequence of seven of Start, Complete and Fail, sent as three commits (3, 2 and 2
        // events), so that each commit's events before its first Start meet every state the
        // stored attempt can be in.
        string[] statuses = ["Start", "Complete", "Fail"];
        // The digits of n in base 3, lowest first, choose the statuses. For n = 5 they are 2, 1,
        // 0, 0, 0, 0, 0: Fail, Complete and five Starts. Seven digits give 3^7 = 2187 sequences.
        var sequences = Enumerable.Range(0, 2187).Select(n => Enumerable.Range(0, 7).Select(i => statuses[n / (int)Math.Pow(3, i) % 3]).ToList()).ToList();
        // Limits that let every part of a round wait at once.
        await using var store = SqliteEventStore.Create(Path.Combine(dir, "split.db"), limits: new StoreLimits { MaxWait = TimeSpan.FromDays(1), MaxPacedWait = TimeSpan.FromDays(1) });
        // Indexed by part, then by session, so that one part of all the sessions can be sent
        // together.
        var parts = new List<OutboxEvent>[3][];
        for (var p = 0; p < 3; p++) parts[p] = new List<OutboxEvent>[sequences.Count];
        for (var s = 0; s < sequences.Count; s++)
        {
            // The session's first eight hex digits are the sequence's index, which the check at
            // the end reads back. Game time is the position, so the order survives the reversal of
            // the last part.
            var these = sequences[s].Select((status, i) => new OutboxEvent
            {
                Id = $"{s:x8}{i:x8}".PadRight(32, '0'), Session = $"{s:x8}" + new string('4', 24), Client = OutboxEvent.AnalyticsClient,
                Kind = OutboxEvent.ProgressionKind, GameTime = i, WallTimeMs = 1_700_000_000_000L + s, Status = status, P1 = "World1", P2 = "Level1",
            }).ToList();
            // The last part's events sent backwards: a commit counts in game-time order.
            (parts[0][s], parts[1][s], parts[2][s]) = (these[..3], these[3..5], [.. these[5..].AsEnumerable().Reverse()]);
        }
        // Each part of every session once the parts before it are stored, in as few commits as queue.
        foreach (var part in parts)
            await Task.WhenAll(part.Select(events =>
            {
                // The lambda is not async, so the batch is disposed as soon as StoreAsync hands
                // back its task, perhaps long before the commit. That works because a store has to
                // read the batch before it returns.
                using var batch = BatchReader.Read(EventJson.Batch(events), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).Batch!;
                return store.StoreAsync(Rig.GameName, batch, TestContext.Current.CancellationToken);
            }));

        var seen = 0;
        await foreach (var tally in store.FunnelAsync(Rig.GameName, TestContext.Current.CancellationToken))
        {
            // The expected tally adds the statuses in game-time order, whatever order they were
            // sent in. Session "0000000f..." leads back to sequence 15.
            var fold = LevelTally.Fold("Level1");
            foreach (var status in sequences[int.Parse(tally.Session[..8], System.Globalization.NumberStyles.HexNumber)]) fold.Add(status);
            Assert.Equal(fold.Tally, Assert.Single(tally.Levels));
            seen++;
        }
        // Without this count a store that returned no sessions, or lost some, would pass, since
        // the loop checks just those it is given.
        Assert.Equal(sequences.Count, seen);
    }

    /// <summary>
    /// Sessions as the game sends them, with their context: runner attempts played or not,
    /// course and rhythm results sent again, falls sending "Game_over" once a collider, flags
    /// sent again at a respawn, and the same level's name in three modes.
    /// </summary>
    private static List<OutboxEvent> PlayWithContext(Random random, int sessions)
    {
        var events = new List<OutboxEvent>();
        string[] modes = [OutboxEvent.RunnerMode, OutboxEvent.CourseMode, OutboxEvent.RhythmMode];
        for (var s = 0; s < sessions; s++)
        {
            var session = $"{s + 1:x8}" + new string('c', 24);
            var wall = 1_700_000_000_000L + random.Next(1_000_000) * 1000L;
            // One for each session, asked by Add as the events are made, before they are shuffled:
            // attempts have to be numbered in the order of play.
            var attempts = new Attempts();
            var t = 0.0;
            void Add(string mode, string? status, string? level, string? name = null, string? number = null, bool sameTime = false)
            {
                // Game time moves on by half a second unless the event belongs to the same moment
                // as the one before. A status marks a progression event; without one it is an app
                // event.
                if (!sameTime) t += 0.5;
                var progression = status is not null;
                events.Add(new OutboxEvent
                {
                    Id = OutboxEvent.NewId(), Session = session, GameTime = t, WallTimeMs = wall + (long)(t * 1000),
                    Client = progression ? OutboxEvent.AnalyticsClient : OutboxEvent.SocialClient,
                    Kind = progression ? OutboxEvent.ProgressionKind : OutboxEvent.AppEventKind,
                    Status = status, P1 = progression ? "World1" : null, P2 = level,
                    Name = name, Value = number is null ? null : 0, Params = number is null ? null : new Dictionary<string, string> { ["Checkpointnumber"] = number },
                    Mode = mode, Scene = 0, Install = new string('e', 32),
                    Attempt = attempts.Of(mode, progression, status, level),
                });
            }
            for (var step = 0; step < 40; step++)
            {
                var mode = modes[random.Next(modes.Length)];
                var level = $"Level{random.Next(4) + 1}";
                switch (random.Next(6))
                {
                    case 0: Add(mode, "Start", level); break;
                    case 1: Add(OutboxEvent.RunnerMode, null, null, "Start game"); break;
                    case 2:
                        var result = random.Next(2) == 0 ? "Complete" : "Fail";
                        for (var n = random.Next(3) + 1; n > 0; n--) Add(mode, result, level);
                        break;
                    case 3:
                        var band = $"{random.Next(3) + 1}";
                        // The two events have ids of their own but share game time, wall time and
                        // number. Dropping resent ids therefore does not merge them, and how they
                        // count is left to the report's rules.
                        Add(OutboxEvent.CourseMode, null, null, "Game_over", band);
                        Add(OutboxEvent.CourseMode, null, null, "Game_over", band, sameTime: true);
                        break;
                    case 4: Add(OutboxEvent.CourseMode, null, null, random.Next(2) == 0 ? "Check_point" : "Start_Game", $"{random.Next(3) + 1}"); break;
                    default: Add(OutboxEvent.MenuMode, null, null, "StartGame"); break;
                }
            }
        }
        return events;
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Events_with_their_context_are_counted_by_the_reports_rules(string kind)
    {
        if (Skip(kind)) return;
        await using var app = await Start(kind);
        using var http = new HttpClient();
        var random = new Random(26);
        // More sessions than a store counts or writes in one batch, so their order across batches shows.
        var events = PlayWithContext(random, sessions: 300);
        // Out of order, and some sent twice (a resend after a lost answer).
        var batches = events.Chunk(45).OrderBy(_ => random.Next()).ToList();
        foreach (var batch in batches.Concat(batches.Where((_, n) => n % 4 == 0))) await Post(http, app, batch);
        if (app.Store is ClickHouseEventStore ch)
            Assert.True(Rig.WaitFor(() => ch.Spooled == 0 && clickHouse.Server!.Distinct(ClickHouseEventStore.Table) == events.Count));

        var expected = Reporting.Funnel.Compute(events);
        // Guards the comparison below: it would say nothing about rhythm levels if the random play
        // had produced none.
        Assert.Contains(expected.Total.Levels, l => l.Mode == OutboxEvent.RhythmMode);
        Assert.Equal(expected.ToJson(indented: false), await Funnel(http, app, Rig.ReadKey));
        var kept = await app.Store.ReadAllAsync(Rig.GameName, TestContext.Current.CancellationToken);
        // ToDictionary throws on a repeated id, so this also proves that the batches sent twice
        // were kept once. The funnel alone might not show a lost scene or install.
        Assert.Equal(events.ToDictionary(e => e.Id, e => (e.Mode, e.Scene, e.Attempt, e.Install)), kept.ToDictionary(e => e.Id, e => (e.Mode, e.Scene, e.Attempt, e.Install)));
    }

    public static TheoryData<string, byte[], string> BadTexts()
    {
        static byte[] One(string p1, string p2 = "Level1") => Encoding.UTF8.GetBytes(
            $$"""{"events": [{"id": "00000000000000000000000000000001", "session": "5e55105e55105e55105e55105e55105e", "client": "analytics", "kind": "progression", "game_time": 1, "wall_time_ms": {{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}}, "status": "Start", "p1": "{{p1}}", "p2": "{{p2}}"}]}""");
        static byte[] App(string name, string param) => Encoding.UTF8.GetBytes(
            $$"""{"events": [{"id": "00000000000000000000000000000001", "session": "5e55105e55105e55105e55105e55105e", "client": "social", "kind": "app_event", "game_time": 1, "wall_time_ms": {{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}}, "name": "{{name}}", "value": 0, "params": {{param}}}]}""");
        // Puts raw bytes in place of the marker, because Encoding.UTF8 would turn a broken string
        // into replacement characters and the body would be valid. The first match is replaced, so
        // the marker must not occur earlier in the body; a missing one gives -1 and throws.
        static byte[] With(byte[] body, string marker, params byte[] bytes)
        {
            var at = body.AsSpan().IndexOf(Encoding.UTF8.GetBytes(marker));
            return [.. body[..at], .. bytes, .. body[(at + marker.Length)..]];
        }
        return new()
        {
            { "a lone high surrogate", One("World\\ud800"), "\"p1\" is not valid Unicode" },
            { "a lone low surrogate", One("World1", "\\udc00Level"), "\"p2\" is not valid Unicode" },
            { "a surrogate pair the wrong way round", One("\\udc00\\ud800"), "\"p1\" is not valid Unicode" },
            { "a byte that is no UTF-8", With(One("World@"), "@", 0xff), "\"p1\" is not valid Unicode" },
            { "a sequence cut short", With(One("World@"), "@", 0xc3), "\"p1\" is not valid Unicode" },
            { "an overlong encoding", With(One("World@"), "@", 0xc0, 0xaf), "\"p1\" is not valid Unicode" },
            { "a lone surrogate in a parameter's value", App("Check_point", """{"n": "\ud800"}"""), "\"params\".\"n\" is not valid Unicode" },
            { "a lone surrogate in a parameter's name", App("Check_point", """{"\ud800": "1"}"""), "a \"params\" name is not valid Unicode" },
            { "invalid UTF-8 in a name", With(App("Check@", "null"), "@", 0xed, 0xa0, 0x80), "\"name\" is not valid Unicode" },
        };
    }

    [Theory]
    [MemberData(nameof(BadTexts))]
    public async Task A_text_that_is_not_valid_Unicode_is_400_with_the_field_on_either_store_and_nothing_is_stored(string what, byte[] body, string reason)
    {
        // Both stores run within one case and share dir, where the database and the spool have
        // different names. A missing server skips its turn with continue, so the SQLite checks
        // still count.
        foreach (var kind in new[] { "sqlite", "clickhouse" })
        {
            if (Skip(kind)) continue;
            await using var app = await Start(kind);
            using var http = Rig.Client();
            using var answer = await http.PostAsync(new Uri(app.Address, "/v1/events"), new ByteArrayContent(body), TestContext.Current.CancellationToken);

            Assert.True(answer.StatusCode == HttpStatusCode.BadRequest, $"{what} on {kind}: {answer.StatusCode}");
            Assert.Contains(reason, await RefusalTests.Reason(answer));
            Assert.Equal(0, await app.Store.CountAsync(TestContext.Current.CancellationToken));
        }
    }
}
