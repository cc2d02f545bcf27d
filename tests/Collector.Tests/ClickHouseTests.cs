/*
 * Runs collectors against a real ClickHouse server and checks that each event ends up stored once.
 * A post is answered once the collector has spooled its batch, and the events reach ClickHouse
 * later, so the tests post first and then poll the distinct count until it matches. They cover two
 * collectors sharing one server, many small posts gathered into few inserts, and a collector
 * process killed before its spool was moved.
 */
using System.Net;
using Gatebreaker.Testing;

namespace Gatebreaker.Collector.Tests;

[Trait("Category", "Slow")]
[Collection("ClickHouse")]
public sealed class ClickHouseTests(ClickHouseFixture clickHouse)
{
    /// <summary>
    /// xUnit makes a new instance for each test, so spools are not shared between tests.
    /// </summary>
    private readonly string dir = Rig.TempDir();

    /// <summary>
    /// Call this before clickHouse.Fresh(), whose result the tests take as not null.
    /// </summary>
    private static void NeedServer() => Assert.SkipUnless(ClickHouseServer.Installed, ClickHouseServer.SkipNote);

    private long Distinct() => clickHouse.Server!.Distinct(ClickHouseEventStore.Table);

    [Fact]
    public async Task Two_collectors_on_one_ClickHouse_store_each_event_once_and_read_the_same_funnel()
    {
        NeedServer();
        var server = clickHouse.Fresh()!;
        await using var left = await Rig.Start(new ClickHouseEventStore(server.Url, Path.Combine(dir, "left-spool"), _ => { }));
        await using var right = await Rig.Start(new ClickHouseEventStore(server.Url, Path.Combine(dir, "right-spool"), _ => { }));
        using var http = Rig.Client();

        var events = Enumerable.Range(0, 4000).Select(i => Rig.Event(i)).ToList();
        var batches = events.Chunk(100).ToList();
        // Forty batches of 100, even ones to the left collector and odd ones to the right, all at
        // once.
        await Task.WhenAll(batches.Select((batch, n) => Post(http, n % 2 == 0 ? left : right, batch)));
        // A balancer may send a repeated batch to the other collector.
        await Post(http, right, batches[0]);
        // Batch 0 went left at first and batch 1 went right, so each repeat reaches a collector
        // that has not seen it; only the shared table can tell that it is a duplicate.
        await Post(http, left, batches[1]);

        Assert.True(Rig.WaitFor(() => Distinct() == events.Count), $"ClickHouse holds {Distinct()} of {events.Count}");
        // FINAL merges rows of equal sorting key as the query runs, so the count does not depend
        // on whether ClickHouse has merged its parts yet.
        Assert.Equal(events.Count.ToString(), server.Query($"SELECT count() FROM {ClickHouseEventStore.Table} FINAL"));
        using var reader = Rig.Client(Rig.ReadKey);
        var fromLeft = await reader.GetStringAsync(new Uri(left.Address, "/v1/funnel"), TestContext.Current.CancellationToken);
        Assert.Equal(fromLeft, await reader.GetStringAsync(new Uri(right.Address, "/v1/funnel"), TestContext.Current.CancellationToken));
        Assert.Contains("\"Level1\"", fromLeft);
    }

    [Fact]
    public async Task Many_small_posts_reach_ClickHouse_in_a_few_large_inserts()
    {
        NeedServer();
        var server = clickHouse.Fresh()!;
        var counter = new InsertCounter(new SocketsHttpHandler());
        await using var app = await Rig.Start(new ClickHouseEventStore(server.Url, Path.Combine(dir, "spool"), _ => { }, handler: counter));
        using var http = Rig.Client();

        var events = Enumerable.Range(0, 3000).Select(i => Rig.Event(i)).ToList();
        await Task.WhenAll(events.Chunk(10).Select(batch => Post(http, app, batch)));

        Assert.True(Rig.WaitFor(() => Distinct() == events.Count));
        // 300 posts arrive within about a second: one insert a second per mover, not one a post.
        Assert.InRange(counter.Inserts, 1, 12);
    }

    [Fact]
    public async Task Events_spooled_by_a_collector_killed_before_ClickHouse_answered_arrive_after_its_restart()
    {
        NeedServer();
        var server = clickHouse.Fresh()!;
        var data = Path.Combine(dir, "collector");
        Directory.CreateDirectory(data);
        var port = Rig.FreePort();
        var events = Enumerable.Range(0, 500).Select(i => Rig.Event(i)).ToList();

        // Nothing is expected to listen on the free port, so these posts can be answered OK only
        // from the spool.
        using (var unreachable = new Rig.CollectorProcess(port, data, $"clickhouse:http://127.0.0.1:{Rig.FreePort()}/"))
        {
            using var http = Rig.Client();
            foreach (var batch in events.Chunk(50))
                await Post(http, new Uri($"http://127.0.0.1:{port}/"), batch);
            unreachable.Kill();
        }
        // The table does not even exist yet, which proves that the 500 events counted later came
        // from the spool on disk.
        Assert.Equal("0", server.Query($"EXISTS TABLE {ClickHouseEventStore.Table}"));

        // The same data folder is what hands the killed process's spool to the new one.
        using var restarted = new Rig.CollectorProcess(port, data, "clickhouse:" + server.Url);
        Assert.True(Rig.WaitFor(() => Distinct() == events.Count, 30), restarted.Output);
    }

    private static Task Post(HttpClient http, CollectorApp app, IReadOnlyList<Reporting.Outbox.OutboxEvent> batch) => Post(http, app.Address, batch);

    /// <summary>
    /// Asserts OK for each batch, so a refused post fails the test at once and not later as a
    /// missing count.
    /// </summary>
    private static async Task Post(HttpClient http, Uri collector, IReadOnlyList<Reporting.Outbox.OutboxEvent> batch)
    {
        using var answer = await http.PostAsync(new Uri(collector, "/v1/events"), Rig.Body(batch));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    private sealed class InsertCounter(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        private int inserts;

        public int Inserts => Volatile.Read(ref inserts);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            // The statement travels percent-encoded in the query string, so it is unescaped before
            // the search. Requests are counted, not rows; sends may overlap, hence the interlocked
            // add.
            if (Uri.UnescapeDataString(request.RequestUri!.Query).Contains("INSERT", StringComparison.Ordinal)) Interlocked.Increment(ref inserts);
            return base.SendAsync(request, cancel);
        }
    }
}
