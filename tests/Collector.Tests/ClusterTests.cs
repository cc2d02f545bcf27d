using System.Collections.Concurrent;
using System.Net;
using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Testing;

namespace Gatebreaker.Collector.Tests;

/// <summary>
/// Two collectors on a cluster of two shards of two replicas under the load of 200 games, while a
/// part of the cluster or a collector is lost and comes back: every event a collector answered 200
/// for is stored once, none twice, and the funnel read through the cluster is the one SQLite gives
/// for the same events.
/// </summary>
[Collection("ClickHouse cluster")]
[Trait("Category", "Slow")]
public sealed class ClusterTests(ITestOutputHelper output)
{
    private const int Games = 200;

    private static string Distributed => ClickHouseEventStore.Table + "_all";

    [Fact]
    public Task One_replica_of_each_shard_killed_and_restarted_loses_and_doubles_nothing() => UnderLoad(async (cluster, _) =>
    {
        foreach (var shard in cluster.Shards) shard[1].Kill();
        await Task.Delay(TimeSpan.FromSeconds(10));
        foreach (var shard in cluster.Shards) shard[1].Start();
    });

    [Fact]
    public Task A_whole_shard_down_for_30_s_is_spooled_and_drains_when_it_returns() => UnderLoad(async (cluster, _) =>
    {
        foreach (var replica in cluster.Shards[1]) replica.Stop();
        await Task.Delay(TimeSpan.FromSeconds(30));
        foreach (var replica in cluster.Shards[1]) replica.Start();
    });

    [Fact]
    public Task ZooKeeper_down_for_30_s_is_spooled_and_drains_when_it_returns() => UnderLoad(async (cluster, _) =>
    {
        cluster.ZooKeeper.Kill();
        await Task.Delay(TimeSpan.FromSeconds(30));
        cluster.ZooKeeper.Start();
    });

    [Fact]
    public Task A_collector_killed_mid_load_sends_its_spool_after_its_restart() => UnderLoad(async (_, collectors) =>
    {
        collectors[0].Kill();
        await Task.Delay(TimeSpan.FromSeconds(3));
        collectors[0].Restart();
    }, transportFailuresExpected: true);

    private async Task UnderLoad(Func<ClickHouseCluster, CollectorSlot[], Task> fault, bool transportFailuresExpected = false)
    {
        Assert.SkipUnless(ClickHouseCluster.Installed, ClickHouseCluster.SkipNote);
        using var cluster = ClickHouseCluster.Start()!;
        var dir = Rig.TempDir();
        var store = "clickhouse:" + cluster.StoreAddresses;
        CollectorSlot[] collectors = [new(Path.Combine(dir, "a"), store), new(Path.Combine(dir, "b"), store)];
        try
        {
            var load = new Load([.. collectors.Select(c => c.Address)]);
            await Task.Delay(TimeSpan.FromSeconds(4));
            var before = load.Acknowledged;
            await fault(cluster, collectors);
            await Task.Delay(TimeSpan.FromSeconds(3));
            await load.StopAsync();
            output.WriteLine($"{load.Acknowledged} events acknowledged ({before} before the fault), {load.TransportFailures} posts unreachable, {load.Busy} answered busy");

            Assert.Empty(load.ErrorAnswers);
            if (!transportFailuresExpected) Assert.Equal(0, load.TransportFailures);
            Assert.True(load.Acknowledged > before, "nothing was taken after the fault");
            // Every replica of every shard holds its shard's part, so whichever replica a read
            // through the distributed table picks, it reads them all.
            long Least(ClickHouseCluster.Replica r) => long.TryParse(r.TryQuery($"SELECT uniqExact(id) FROM {ClickHouseEventStore.Table}"), System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : -1;
            long Replicated() => cluster.Shards.Sum(shard => shard.Min(Least));
            Assert.True(LoopbackReceiver.WaitFor(() => Replicated() == load.Acknowledged, 120),
                $"the cluster's replicas hold {Replicated()} of {load.Acknowledged} acknowledged events; {collectors[0].Output}{collectors[1].Output}");
            var reader = cluster.Shards[0][0];
            Assert.Equal(load.Acknowledged.ToString(), reader.Query($"SELECT uniqExact(id) FROM {Distributed}"));
            // Repeats collapse on their shard: with FINAL every id is one row.
            Assert.Equal(load.Acknowledged.ToString(), reader.Query($"SELECT count() FROM {Distributed} FINAL"));

            await using var sqlite = await Rig.Start(SqliteEventStore.Create(Path.Combine(dir, "same.db")));
            using var http = Rig.Client();
            foreach (var batch in load.Events.Chunk(1000))
            {
                using var posted = await http.PostAsync(new Uri(sqlite.Address, "/v1/events"), Rig.Body(batch));
                Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
            }
            using var studio = Rig.Client(Rig.ReadKey);
            var expected = await studio.GetStringAsync(new Uri(sqlite.Address, "/v1/funnel"));
            // The summaries replicate like the events, a little behind them: a read through the
            // distributed tables may reach a replica still fetching its last parts.
            var clustered = "";
            for (var until = DateTime.UtcNow.AddSeconds(60); DateTime.UtcNow < until; await Task.Delay(500))
                if ((clustered = await studio.GetStringAsync(new Uri(collectors[1].Address, "/v1/funnel"))) == expected) break;
            Assert.Equal(expected, clustered);
        }
        finally
        {
            foreach (var c in collectors) c.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A collector process on a port of its own, which a test may kill and start again on the same spool.</summary>
    private sealed class CollectorSlot : IDisposable
    {
        private readonly string data;
        private readonly string store;
        private readonly int port = Rig.FreePort();
        private Rig.CollectorProcess process;
        private string earlier = "";

        public CollectorSlot(string data, string store)
        {
            this.data = data;
            this.store = store;
            Directory.CreateDirectory(data);
            process = Start();
        }

        public Uri Address => new($"http://127.0.0.1:{port}/");

        public string Output => earlier + process.Output;

        public void Kill() => process.Kill();

        public void Restart()
        {
            earlier += process.Output;
            process.Dispose();
            process = Start();
        }

        private Rig.CollectorProcess Start() => new(port, data, store, "--cluster", ClickHouseCluster.Name, "--rate", "100000", "--burst", "100000");

        public void Dispose() => process.Dispose();
    }

    /// <summary>
    /// Games posting batches of ten new events every 50 ms or so, by turns to each collector, as a
    /// balancer would; a batch not answered 200 is sent again (the same ids) until it is.
    /// </summary>
    private sealed class Load
    {
        private volatile bool stopping;
        private readonly Task[] games;
        private readonly ConcurrentQueue<OutboxEvent> acknowledged = new();
        private int next;
        private int transportFailures;
        private int busy;

        public Load(Uri[] collectors)
        {
            games = [.. Enumerable.Range(0, Games).Select(g => Task.Run(() => Play(g, collectors)))];
        }

        public int Acknowledged => acknowledged.Count;

        public IReadOnlyList<OutboxEvent> Events => [.. acknowledged];

        public ConcurrentQueue<string> ErrorAnswers { get; } = new();

        public int TransportFailures => Volatile.Read(ref transportFailures);

        public int Busy => Volatile.Read(ref busy);

        private async Task Play(int game, Uri[] collectors)
        {
            using var http = Rig.Client();
            http.Timeout = TimeSpan.FromSeconds(10);
            var turn = game;
            while (!stopping)
            {
                var batch = Enumerable.Range(0, 10).Select(_ => Rig.Event(Interlocked.Increment(ref next), $"{game:x32}")).ToList();
                // Once sent, a batch is sent until it is taken, even past the stop: nothing is left half-known.
                while (true)
                {
                    var to = collectors[turn++ % collectors.Length];
                    try
                    {
                        using var answer = await http.PostAsync(new Uri(to, "/v1/events"), Rig.Body(batch));
                        if (answer.StatusCode == HttpStatusCode.OK)
                        {
                            foreach (var e in batch) acknowledged.Enqueue(e);
                            break;
                        }
                        // "Busy, send it again then" is the collector holding its bounds on a loaded
                        // machine, not a failure of the store behind it.
                        if (answer.StatusCode == HttpStatusCode.ServiceUnavailable && answer.Headers.RetryAfter is not null)
                            Interlocked.Increment(ref busy);
                        else
                            ErrorAnswers.Enqueue($"{to}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        Interlocked.Increment(ref transportFailures);
                    }
                    await Task.Delay(100);
                }
                await Task.Delay(80 + game % 40);
            }
        }

        public async Task StopAsync()
        {
            stopping = true;
            await Task.WhenAll(games);
        }
    }
}

[CollectionDefinition("ClickHouse cluster")]
public sealed class ClusterCollection;

/// <summary>Erasing an install on a cluster: every replica of every shard loses its rows, and nothing else.</summary>
[Collection("ClickHouse cluster")]
[Trait("Category", "Slow")]
public sealed class ClusterErasureTests
{
    [Fact]
    public async Task An_erased_install_is_gone_from_every_replica_of_every_shard_and_the_rest_stays()
    {
        Assert.SkipUnless(ClickHouseCluster.Installed, ClickHouseCluster.SkipNote);
        using var cluster = ClickHouseCluster.Start()!;
        var (topology, error) = ClickHouseTopology.Parse(cluster.StoreAddresses, ClickHouseCluster.Name);
        Assert.Null(error);
        await using var app = await Rig.Start(new ClickHouseEventStore(topology!, Path.Combine(Rig.TempDir(), "spool"), _ => { }));
        const string mine = "c1c1c1c1c1c1c1c1c1c1c1c1c1c1c1c1", theirs = "d2d2d2d2d2d2d2d2d2d2d2d2d2d2d2d2";
        var secret = new string('5', 64);
        // Enough ids that both shards hold some of each install's events.
        var events = Enumerable.Range(0, 200).Select(i => Rig.Event(i, session: $"{(i < 120 ? mine : theirs)[..8]}{i / 40:x8}".PadRight(32, '0')) with
        {
            Install = i < 120 ? mine : theirs,
            EraseLock = Reporting.Storage.InstallSecret.LockOf(i < 120 ? mine : theirs, secret),
        }).ToList();
        using var http = Rig.Client();
        using (var posted = await http.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body(events), TestContext.Current.CancellationToken))
            Assert.Equal(HttpStatusCode.OK, posted.StatusCode);

        using var answer = await http.PostAsync(new Uri(app.Address, "/v1/erase"), Rig.Body($"{{\"install\":\"{mine}\",\"proof\":\"{secret}\"}}"), TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Contains("\"erased\":120", await answer.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        foreach (var shard in cluster.Shards)
        {
            var held = shard.Select(r => r.Query($"SELECT uniqExact(id) FROM {ClickHouseEventStore.Table} WHERE install = '{theirs}'")).Distinct().ToList();
            Assert.True(held.Count == 1 && held[0] != "0", $"the replicas of a shard hold {string.Join(" and ", held)} of the other install's events");
            Assert.True(LoopbackReceiver.WaitFor(() => shard.All(r => r.Query($"SELECT count() FROM {ClickHouseEventStore.Table} WHERE install = '{mine}'") == "0"), 30),
                "a replica still holds the erased install's events");
        }
        Assert.Equal("80", cluster.Shards[0][0].Query($"SELECT uniqExact(id) FROM {ClickHouseEventStore.Table}_all"));
    }
}
