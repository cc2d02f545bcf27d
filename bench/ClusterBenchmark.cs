using System.Diagnostics;
using System.Globalization;
using System.Net;
using Gatebreaker.Bench.Rigs;
using Gatebreaker.Bench.Table;
using Gatebreaker.Collector;
using Gatebreaker.Testing;

namespace Gatebreaker.Bench;

/// <summary>
/// The collector on a ClickHouse cluster of two shards of two replicas, two collectors side by
/// side as a studio runs them behind a balancer: the offered rate is raised step by step until the
/// requests' p99 passes 50 ms or a request fails, and the last rate held is the figure; beside it
/// the same ramp against one collector on one ClickHouse server, in the same run; then how long
/// the spools take to drain into a shard that was down for 30 s under load.
/// </summary>
public sealed class ClusterBenchmark : Benchmark
{
    private const int Clients = 200;
    private const int BatchEvents = 500;
    private const string Key = "bench-cluster-key";
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(10);
    private static readonly double[] Rates = [50_000, 100_000, 150_000, 200_000, 300_000, 400_000, 600_000, 800_000, 1_200_000, 1_600_000];

    public override string Name => "collector-cluster";

    public override string Description =>
        $"two collectors on a ClickHouse cluster (2 shards x 2 replicas): the highest rate held {Step.TotalSeconds:0} s with p99 under 50 ms, beside one collector on one server; the spools' drain after a shard down 30 s";

    public override bool RunsByDefault => false;

    public override bool RunsLast => true;

    public override string? CannotRunBecause => ClickHouseCluster.Installed ? null : "no clickhouse-server, zookeeper or java";

    public override void Run(BenchTable table)
    {
        var dir = Directory.CreateTempSubdirectory("gatebreaker-bench-cluster-").FullName;
        var client = 0;
        try
        {
            using var cluster = ClickHouseCluster.Start()!;
            var store = "clickhouse:" + cluster.StoreAddresses;
            using var a = new ClusterCollector(dir, "a", store, "--cluster", ClickHouseCluster.Name);
            using var b = new ClusterCollector(dir, "b", store, "--cluster", ClickHouseCluster.Name);
            var (clustered, rampSent) = Ramp([a, b], ref client, "cluster");

            // The anchor: one collector on one server, ramped the same way while the cluster idles.
            double single;
            using (var server = ClickHouseServer.Start()!)
            using (var one = new ClusterCollector(dir, "single", "clickhouse:" + server.Url))
                (single, _) = Ramp([one], ref client, "single");
            table.Info("collector.clickhouse.single.events_per_s_held", single, "events/s");
            table.RatioInfo("collector.clickhouse.cluster.events_per_s_held", clustered, "events/s", single);

            // A shard down 30 s under a quarter of the rate held: the spools keep what it misses.
            // Stored is stored on every replica: each shard's least replica, summed.
            long Least(ClickHouseCluster.Replica r) => long.TryParse(r.TryQuery($"SELECT uniqExact(id) FROM {ClickHouseEventStore.Table}"), CultureInfo.InvariantCulture, out var n) ? n : -1;
            long Stored() => cluster.Shards.Sum(shard => shard.Min(Least));
            var offered = Math.Max(Rates[0], clustered / 4);
            var during = Task.Run(() => Offer([a.Address, b.Address], offered, TimeSpan.FromSeconds(40), 1_000_000));
            Thread.Sleep(TimeSpan.FromSeconds(5));
            foreach (var replica in cluster.Shards[1]) replica.Stop();
            Thread.Sleep(TimeSpan.FromSeconds(30));
            foreach (var replica in cluster.Shards[1]) replica.Start();
            var back = Stopwatch.StartNew();
            var load = during.GetAwaiter().GetResult();
            var expected = rampSent + load.Sent;
            while (Stored() < expected && back.Elapsed < TimeSpan.FromMinutes(5)) Thread.Sleep(100);
            table.Info("collector.clickhouse.cluster.shard_outage_offered", offered, "events/s");
            table.AtMost("collector.clickhouse.cluster.shard_outage_failed_requests", load.Failed, "requests", 0);
            table.Info("collector.clickhouse.cluster.drain_after_30_s_shard_outage", back.Elapsed.TotalSeconds, "s");
            Thread.Sleep(TimeSpan.FromSeconds(2));
            table.AtMost("collector.clickhouse.cluster.lost", Math.Max(0, expected - Stored()), "events", 0);
        }
        finally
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

    /// <summary>Raises the offered rate until a step's p99 passes 50 ms or a request fails; the last rate held.</summary>
    private static (double Held, long Sent) Ramp(ClusterCollector[] collectors, ref int client, string label)
    {
        var held = 0.0;
        // The collectors' hot paths are compiled in their first seconds under load and ClickHouse
        // makes its tables: a first round, left out of the figures, lets that settle.
        var sent = Offer([.. collectors.Select(c => c.Address)], Rates[0], Step, client += Clients).Sent;
        foreach (var rate in Rates)
        {
            var result = Offer([.. collectors.Select(c => c.Address)], rate, Step, client += Clients);
            sent += result.Sent;
            Console.Error.WriteLine($"collector-cluster: {label} offered {rate:N0}/s: took {result.EventsPerSecond:N0}/s, p99 {result.P99:F1} ms, {result.Failed} failed");
            if (result.Failed > 0 || result.P99 > 50 || result.EventsPerSecond < rate * 0.95) break;
            held = result.EventsPerSecond;
        }
        return (held, sent);
    }

    private sealed record Offered(long Sent, double EventsPerSecond, double P99, long Failed);

    private static Offered Offer(Uri[] collectors, double rate, TimeSpan length, int firstClient)
    {
        using var http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), MaxConnectionsPerServer = Clients })
        { Timeout = TimeSpan.FromSeconds(30) };
        http.DefaultRequestHeaders.Authorization = new("Bearer", Key);
        var interval = TimeSpan.FromSeconds(Clients * BatchEvents / rate);
        var watch = Stopwatch.StartNew();
        var results = Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            var batch = new EventBatch(firstClient + c, BatchEvents);
            var to = collectors[c % collectors.Length];
            var latencies = new List<double>();
            long sent = 0, failed = 0;
            var due = interval * (c / (double)Clients);
            while (watch.Elapsed < length)
            {
                if (due > watch.Elapsed) await Task.Delay(due - watch.Elapsed);
                due += interval;
                var started = Stopwatch.GetTimestamp();
                try
                {
                    using var answer = await http.PostAsync(new Uri(to, "/v1/events"), new ByteArrayContent(batch.Next()));
                    if (answer.StatusCode == HttpStatusCode.OK) sent += BatchEvents;
                    else failed++;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    failed++;
                }
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
            return (sent, failed, latencies);
        }))).GetAwaiter().GetResult();
        var seconds = watch.Elapsed.TotalSeconds;
        var sorted = results.SelectMany(r => r.latencies).Order().ToArray();
        var sent = results.Sum(r => r.sent);
        return new(sent, sent / seconds, Timing.Quantile(sorted, 0.99), results.Sum(r => r.failed));
    }

    /// <summary>A collector as its own process with a spool of its own, stopped as an operator stops it.</summary>
    private sealed class ClusterCollector : IDisposable
    {
        private readonly Process process;

        public ClusterCollector(string root, string name, string store, params string[] more)
        {
            var data = Path.Combine(root, name);
            Directory.CreateDirectory(data);
            var port = LoopbackReceiver.FreePort();
            Address = new Uri($"http://127.0.0.1:{port}/");
            process = CollectorRun.Start(data, port, Key, store, more);
        }

        public Uri Address { get; }

        public void Dispose() => CollectorRun.Stop(process);
    }
}
