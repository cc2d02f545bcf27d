/*
 * Sends events from a simulated game to a collector over loopback HTTP, once per kind of store,
 * and checks that the store ends up with exactly the ids that were sent. The two outage tests
 * start the sender, let the collector be absent, fail or die, wait on the sender's Delivered count
 * and then pass a store to AssertStoredOnce. The remaining test posts one event itself and
 * compares its fields. ClickHouse cases call Fresh once, through NewStore or StoreOption, and use
 * clickHouse.Server after that.
 */
using System.Net;
using Gatebreaker.Testing;

namespace Gatebreaker.Collector.Tests;

/// <summary>The game's own outbox and sender delivering to a collector that is down, failing or killed.</summary>
[Trait("Category", "Slow")]
[Collection("ClickHouse")]
public sealed class DeliveryTests(ClickHouseFixture clickHouse)
{
    private readonly string dir = Rig.TempDir();

    public static TheoryData<string> Stores() => ["sqlite", "clickhouse"];

    /// <summary>
    /// Has to run first in a theory: the ClickHouse paths after it take Fresh()! and Server! as
    /// non-null.
    /// </summary>
    private static void NeedServer(string kind) => Assert.SkipWhen(kind == "clickhouse" && !ClickHouseServer.Installed, ClickHouseServer.SkipNote);

    private IEventStore NewStore(string kind) => kind == "sqlite"
        ? SqliteEventStore.Create(Path.Combine(dir, "collector.db"))
        : new ClickHouseEventStore(clickHouse.Fresh()!.Url, Path.Combine(dir, "spool"), _ => { });

    /// <summary>
    /// The same choice as NewStore, written as an option for a collector in its own process. The
    /// SQLite file sits in the collector's data folder, where the test later opens it to read.
    /// </summary>
    private string StoreOption(string kind) => kind == "sqlite"
        ? "sqlite:" + Path.Combine(dir, "collector", "collector.db")
        : "clickhouse:" + clickHouse.Fresh()!.Url;

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Through_an_endpoint_down_and_then_failing_stores_every_event_arrives_once(string kind)
    {
        NeedServer(kind);
        using var game = new Rig.Game(Path.Combine(dir, "game"));
        var sent = game.Play(200);
        var port = Rig.FreePort();
        var sender = game.Send($"http://127.0.0.1:{port}");
        // Time for the sender to try a port where nothing listens yet; the collector starts on it
        // only below.
        Thread.Sleep(300);
        Assert.Equal(0, sender.Delivered);

        var failing = new FailingFirst(NewStore(kind), failures: 6);
        await using var app = await Rig.Start(failing, port);

        // The wait ends on >=, so it says nothing about duplicates; AssertStoredOnce judges those.
        Assert.True(Rig.WaitFor(() => sender.Delivered >= sent.Count), $"delivered {sender.Delivered} of {sent.Count}");
        Assert.Equal(6, failing.Failed);
        await AssertStoredOnce(app.Store, sent);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_collector_killed_while_the_game_sends_takes_the_rest_after_its_restart(string kind)
    {
        NeedServer(kind);
        using var game = new Rig.Game(Path.Combine(dir, "game"));
        var sent = game.Play(2000);
        var port = Rig.FreePort();
        var data = Path.Combine(dir, "collector");
        Directory.CreateDirectory(data);
        // Built once and given to both processes, so the restarted collector opens the store the
        // killed one wrote to.
        var store = StoreOption(kind);
        var first = new Rig.CollectorProcess(port, data, store);
        var sender = game.Send($"http://127.0.0.1:{port}");
        Assert.True(Rig.WaitFor(() => sender.Delivered > 0), first.Output);
        first.Kill();
        // Read after the kill: a count taken before it could miss the last deliveries and let a
        // finished run pass the check below.
        var before = sender.Delivered;
        Assert.True(before < sent.Count, "the game had sent everything before the kill");

        // Same port as the first, because the sender is still running and keeps its address.
        using var second = new Rig.CollectorProcess(port, data, store);
        Assert.True(Rig.WaitFor(() => sender.Delivered >= sent.Count, 60), $"delivered {sender.Delivered} of {sent.Count}: {second.Output}");
        first.Dispose();

        await using var reader = kind == "sqlite"
            ? (IEventStore)SqliteEventStore.Create(Path.Combine(data, "collector.db"))
            : new ClickHouseEventStore(clickHouse.Server!.Url, Path.Combine(dir, "reader-spool"), _ => { });
        // Accepted rows may still sit in the running collector's spool, out of this reader's
        // sight, so wait until the server itself has them.
        if (kind == "clickhouse")
            Assert.True(Rig.WaitFor(() => Distinct() >= sent.Count, 30), $"ClickHouse holds {Distinct()} of {sent.Count}");
        await AssertStoredOnce(reader, sent);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Texts_with_quotes_escapes_and_other_scripts_come_back_as_they_were_sent(string kind)
    {
        NeedServer(kind);
        await using var app = await Rig.Start(NewStore(kind));
        var tricky = "say \"hi\"\\ 'x' \u00e9 \t Ωmega 🎮 </script>";
        var sent = new Reporting.Outbox.OutboxEvent
        {
            Id = new string('7', 32), Session = new string('5', 32), Client = Reporting.Outbox.OutboxEvent.SocialClient,
            Kind = Reporting.Outbox.OutboxEvent.AppEventKind, GameTime = 1.25, WallTimeMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            Name = tricky, Value = 0.5, Params = new Dictionary<string, string> { [tricky] = tricky, ["n"] = "1" },
        };
        using var http = Rig.Client();
        using var answer = await http.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body([sent]), TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);

        if (app.Store is ClickHouseEventStore clickHouseStore) Assert.True(Rig.WaitFor(() => clickHouseStore.Spooled == 0));
        var back = Assert.Single(await app.Store.ReadAllAsync(Rig.GameName, TestContext.Current.CancellationToken));
        // 0.5 and 1.25 are exact in binary, so plain equality works without a tolerance.
        Assert.Equal((sent.Name, sent.Value, sent.GameTime), (back.Name, back.Value, back.GameTime));
        Assert.Equal(sent.Params, back.Params);
    }

    private long Distinct() => clickHouse.Server!.Distinct(ClickHouseEventStore.Table);

    private async Task AssertStoredOnce(IEventStore store, HashSet<string> sent)
    {
        var stored = await store.ReadAllAsync(Rig.GameName, default);
        // Compares sorted lists, not sets: if a and b were sent and a, a, b came back, the lengths
        // differ and this fails.
        Assert.Equal(sent.Order(), stored.Select(e => e.Id).Order());
        if (store is ClickHouseEventStore && clickHouse.Server is { } server)
        {
            Assert.True(Rig.WaitFor(() => Distinct() == sent.Count), "the spool did not empty into ClickHouse");
            Assert.Equal(sent.Count.ToString(), server.Query($"SELECT count() FROM {ClickHouseEventStore.Table} FINAL"));
        }
    }
}
