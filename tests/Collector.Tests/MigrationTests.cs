/*
 * Makes stores in the shape an earlier collector left, by raw SQL or by filling a current store
 * and dropping its newer tables, then opens them with the present store classes. Events, funnel
 * and players must come out as computed in memory or as read before the drop. The SQLite store has
 * to be ready when Create returns, the ClickHouse one when PrepareAsync has answered null. What a
 * store did on opening is also checked through the lines it logs. The ClickHouse tests return
 * early, and so pass, where no server is installed.
 */
using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Testing;
using Microsoft.Data.Sqlite;

namespace Gatebreaker.Collector.Tests;

/// <summary>Stores an earlier collector left open as they were, their events under no key (""), counted as the writer counts.</summary>
[Collection("ClickHouse")]
public sealed class MigrationTests(ClickHouseFixture clickHouse)
{
    /// <summary>
    /// Sixty events in two sessions, 0 to 39 in the one Rig.Event gives by default and 40 to 59 in
    /// another, so the funnel has more than one session to add up.
    /// </summary>
    private static readonly List<OutboxEvent> Earlier =
    [
        .. Enumerable.Range(0, 40).Select(i => Rig.Event(i)),
        .. Enumerable.Range(40, 20).Select(i => Rig.Event(i, session: new string('6', 32))),
    ];

    /// <summary>
    /// Writes the funnel straight from the store's stream of sessions, without HTTP. The tests
    /// compare the text as it stands with Funnel.Compute's unindented JSON, so the order of fields
    /// and the format of numbers count too.
    /// </summary>
    private static async Task<string> FunnelOf(IEventStore store, string key)
    {
        var sessions = store.FunnelAsync(key, default).GetAsyncEnumerator();
        using var output = new MemoryStream();
        await FunnelWriter.WriteAsync(output, sessions, started: false, default);
        return System.Text.Encoding.UTF8.GetString(output.ToArray());
    }

    [Fact]
    public async Task A_SQLite_store_of_the_earlier_schema_opens_with_its_events_and_their_funnel()
    {
        var path = Path.Combine(Rig.TempDir(), "collector.db");
        // Without pooling, Dispose really closes the file. A pooled connection would stay open
        // behind the store that opens the same path next.
        using (var old = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            old.Open();
            using var create = old.CreateCommand();
            // In this earlier schema the id alone is the primary key, and no column says whose
            // event it is.
            create.CommandText = """
                PRAGMA journal_mode = WAL;
                CREATE TABLE events (
                    id TEXT NOT NULL PRIMARY KEY, session TEXT NOT NULL, client TEXT NOT NULL, kind TEXT NOT NULL,
                    game_time REAL NOT NULL, wall_time_ms INTEGER NOT NULL, status TEXT, p1 TEXT, p2 TEXT,
                    name TEXT, value REAL, params TEXT, received_ms INTEGER NOT NULL
                ) WITHOUT ROWID;
                """;
            create.ExecuteNonQuery();
            using var insert = old.CreateCommand();
            // The values go by position: $0 to $11 fill id to params in the table's order, and the
            // closing 0 is received_ms. The twelve parameters are made once, and EventRow.Bind
            // sets them anew for each row.
            insert.CommandText = "INSERT INTO events VALUES ($0, $1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, 0)";
            var columns = Enumerable.Range(0, 12).Select(i => insert.Parameters.Add(new SqliteParameter { ParameterName = $"${i}" })).ToList();
            // Newest first: the counts must come out in game-time order all the same.
            foreach (var e in Enumerable.Reverse(Earlier))
            {
                EventRow.Bind(columns, e);
                insert.ExecuteNonQuery();
            }
        }

        var lines = new List<string>();
        await using var store = SqliteEventStore.Create(path, lines.Add);

        Assert.Equal(Earlier.Count, await store.CountAsync(TestContext.Current.CancellationToken));
        Assert.Equal(Earlier.Select(e => e.Id).Order(), (await store.ReadAllAsync("", TestContext.Current.CancellationToken)).Select(e => e.Id).Order());
        Assert.Equal(Funnel.Compute(Earlier).ToJson(indented: false), await FunnelOf(store, ""));
        // Single also demands that opening the store logs one line and no more.
        Assert.Contains("kept under no key", Assert.Single(lines));
    }

    [Fact]
    public async Task A_ClickHouse_table_ordered_by_id_alone_is_copied_into_one_ordered_by_key_and_id()
    {
        if (!ClickHouseServer.Installed)
        {
            Console.WriteLine(ClickHouseServer.SkipNote);
            return;
        }
        var server = clickHouse.Fresh()!;
        // The old table is expected under this name after the copy, so one left standing by
        // another run must not be there to be counted in its place.
        server.Query($"DROP TABLE IF EXISTS {ClickHouseEventStore.Table}_unkeyed");
        // ClickHouse can only append newly added columns to the sorting key of an existing table.
        // Putting the key before the id therefore takes a new table and a copy of the rows.
        server.Query($"""
            CREATE TABLE {ClickHouseEventStore.Table} (
                id String, session String, client String, kind String, game_time Float64, wall_time_ms Int64,
                status String, p1 String, p2 String, name String, value Nullable(Float64), params String,
                received DateTime DEFAULT now()
            ) ENGINE = ReplacingMergeTree() ORDER BY id
            """);
        // JSONEachRow wants one object a line. Of these columns only value can be null, so missing
        // texts go in as empty ones. Params are left out for each event, which is why the funnel
        // expected below is computed with Params set to null.
        var rows = string.Join("\n", Earlier.Select(e => System.Text.Json.JsonSerializer.Serialize(new
        {
            id = e.Id, session = e.Session, client = e.Client, kind = e.Kind, game_time = e.GameTime, wall_time_ms = e.WallTimeMs,
            status = e.Status ?? "", p1 = e.P1 ?? "", p2 = e.P2 ?? "", name = e.Name ?? "", value = e.Value, @params = "",
        })));
        server.Query($"INSERT INTO {ClickHouseEventStore.Table} (id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params) FORMAT JSONEachRow\n{rows}");

        var lines = new List<string>();
        // The store may log from another thread, so the list is written and read under one lock.
        await using var store = new ClickHouseEventStore(server.Url, Path.Combine(Rig.TempDir(), "spool"), l => { lock (lines) lines.Add(l); });
        Assert.Null(await store.PrepareAsync(TestContext.Current.CancellationToken));

        Assert.Equal(Earlier.Count.ToString(), server.Query($"SELECT count() FROM {ClickHouseEventStore.Table} WHERE key = ''"));
        // Both tables hold the 60 rows: they were copied and not moved, and the old table stays
        // beside the new one.
        Assert.Equal(Earlier.Count.ToString(), server.Query($"SELECT count() FROM {ClickHouseEventStore.Table}_unkeyed"));
        Assert.Equal(Funnel.Compute(Earlier.Select(e => e with { Params = null })).ToJson(indented: false), await FunnelOf(store, ""));
        lock (lines) Assert.Contains(lines, l => l.Contains("ordered by id alone"));
    }

    /// <summary>
    /// A ClickHouse store an earlier collector filled with events as the game sends them, before
    /// the summaries were kept: its first start with them fills them from its rows, and the
    /// funnel and the players are what they would have been had they always been kept.
    /// </summary>
    [Fact]
    public async Task A_ClickHouse_store_without_the_summaries_is_summed_up_from_its_rows_at_its_start()
    {
        if (!ClickHouseServer.Installed)
        {
            Console.WriteLine(ClickHouseServer.SkipNote);
            return;
        }
        var server = clickHouse.Fresh()!;
        var workload = new PlayersWorkload(new PlayersPlan { Installs = 60, Days = 3, Seed = 11 });
        var events = workload.Batches().SelectMany(b => b).ToList();
        var (from, to) = workload.Range;
        string funnel, players;
        // The first store takes the events while its summaries are in place. Its funnel and
        // players are the measure for the store rebuilt later.
        await using (var app = await Rig.Start(new ClickHouseEventStore(server.Url, Path.Combine(Rig.TempDir(), "spool"), _ => { })))
        {
            using var http = Rig.Client();
            foreach (var batch in events.Chunk(500))
                Assert.Equal(System.Net.HttpStatusCode.OK, (await http.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body(batch), TestContext.Current.CancellationToken)).StatusCode);
            var store = (ClickHouseEventStore)app.Store;
            // An empty spool is not taken as enough: the table must also hold as many distinct
            // events as were sent before the answers are noted down.
            Assert.True(Rig.WaitFor(() => store.Spooled == 0 && server.Distinct(ClickHouseEventStore.Table) == events.Count));
            funnel = await FunnelOf(store, Rig.GameName);
            players = (await store.PlayersAsync(Rig.GameName, from, to, TestContext.Current.CancellationToken)).ToJson();
        }
        // The measure is itself checked against memory first, or two stores that erred alike would
        // pass the comparison further down.
        Assert.Equal(Funnel.Compute(events).ToJson(indented: false), funnel);
        // What a collector of main left: the events table alone.
        foreach (var (table, _, _, _, _) in ClickHouseSummaries.All(ClickHouseEventStore.Table))
        {
            server.Query($"DROP TABLE {table}_view");
            server.Query($"DROP TABLE {table}");
        }
        // This table goes too, so that nothing of the summaries or the record of them is left for
        // the next start to find.
        server.Query($"DROP TABLE {ClickHouseSummaries.Filled}");

        var lines = new List<string>();
        // A new, empty spool folder makes sure that the summaries can come only from the rows on
        // the server.
        await using (var again = new ClickHouseEventStore(server.Url, Path.Combine(Rig.TempDir(), "spool"), l => { lock (lines) lines.Add(l); }))
        {
            Assert.Null(await again.PrepareAsync(TestContext.Current.CancellationToken));
            Assert.Equal(funnel, await FunnelOf(again, Rig.GameName));
            Assert.Equal(players, (await again.PlayersAsync(Rig.GameName, from, to, TestContext.Current.CancellationToken)).ToJson());
        }
        lock (lines) Assert.Contains(lines, l => l.Contains($"from the {events.Count} rows already stored", StringComparison.Ordinal));
        // Filled once: the next start finds them made.
        lines.Clear();
        await using (var third = new ClickHouseEventStore(server.Url, Path.Combine(Rig.TempDir(), "spool"), l => { lock (lines) lines.Add(l); }))
            Assert.Null(await third.PrepareAsync(TestContext.Current.CancellationToken));
        lock (lines) Assert.DoesNotContain(lines, l => l.Contains("filling", StringComparison.Ordinal));
    }
}
