using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;

namespace Gatebreaker.Testing;

/// <summary>
/// A replicated, sharded ClickHouse cluster of the test's own on loopback: ZooKeeper standalone and
/// two shards of two replicas each, every one a plain process with its config and data in a
/// temporary folder, ports of its own, and a <c>remote_servers</c> entry and macros naming it. Any
/// node can be killed, stopped and started again on its data, as a machine of a real cluster can.
/// Null where the machine lacks clickhouse-server, ZooKeeper or Java.
/// </summary>
public sealed class ClickHouseCluster : IDisposable
{
    public const string Name = "gatebreaker";

    public const string ZooKeeperJar = "/usr/share/java/zookeeper.jar";

    public const string SkipNote = "skipped: no ClickHouse cluster here (install clickhouse-server and zookeeper, as .ci/run does)";

    private readonly string dir;

    private ClickHouseCluster(string dir, ZooKeeperNode zooKeeper, IReadOnlyList<IReadOnlyList<Replica>> shards)
    {
        this.dir = dir;
        ZooKeeper = zooKeeper;
        Shards = shards;
    }

    public ZooKeeperNode ZooKeeper { get; }

    /// <summary>Shard by shard, each shard's replicas.</summary>
    public IReadOnlyList<IReadOnlyList<Replica>> Shards { get; }

    public IEnumerable<Replica> Replicas => Shards.SelectMany(s => s);

    /// <summary>The collector's --store value for this cluster: every replica's address, shard by shard.</summary>
    public string StoreAddresses => string.Join(',', Shards.Select(s => string.Join('|', s.Select(r => r.Url.ToString().TrimEnd('/')))));

    public static bool Installed =>
        ClickHouseServer.Installed && File.Exists(ZooKeeperJar) && File.Exists("/usr/bin/java");

    public static ClickHouseCluster? Start(int shards = 2, int replicas = 2)
    {
        if (!Installed) return null;
        // A port found free can be taken by another test's process before a node binds it: the
        // cluster is then made again on new ports.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return StartOnFreePorts(shards, replicas);
            }
            catch (InvalidOperationException e) when (attempt < 3 && e.Message.Contains("Address already in use", StringComparison.Ordinal))
            {
            }
        }
    }

    private static ClickHouseCluster StartOnFreePorts(int shards, int replicas)
    {
        var dir = Directory.CreateTempSubdirectory("gatebreaker-cluster-").FullName;
        var zooKeeper = new ZooKeeperNode(Path.Combine(dir, "zookeeper"), LoopbackReceiver.FreePort());
        var layout = new List<IReadOnlyList<Replica>>();
        for (var s = 0; s < shards; s++)
        {
            var shard = new List<Replica>();
            for (var r = 0; r < replicas; r++)
                shard.Add(new Replica(Path.Combine(dir, $"s{s + 1}r{r + 1}"), s + 1, r + 1,
                    LoopbackReceiver.FreePort(), LoopbackReceiver.FreePort(), LoopbackReceiver.FreePort()));
            layout.Add(shard);
        }
        var cluster = new ClickHouseCluster(dir, zooKeeper, layout);
        try
        {
            var remoteServers = RemoteServers(layout);
            foreach (var replica in cluster.Replicas) replica.WriteConfig(zooKeeper.Port, remoteServers);
            zooKeeper.Start();
            foreach (var replica in cluster.Replicas) replica.Start();
            cluster.WaitUntilReplicating();
            return cluster;
        }
        catch
        {
            cluster.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The <c>remote_servers</c> section: one cluster, each shard's replicas by host and native port,
    /// replication left to the replicated tables (a distributed insert writes one replica of a shard).
    /// </summary>
    private static string RemoteServers(IReadOnlyList<IReadOnlyList<Replica>> shards)
    {
        var text = new System.Text.StringBuilder();
        text.Append("<remote_servers><").Append(Name).Append('>');
        foreach (var shard in shards)
        {
            text.Append("<shard><internal_replication>true</internal_replication>");
            foreach (var replica in shard)
                text.Append(CultureInfo.InvariantCulture, $"<replica><host>127.0.0.1</host><port>{replica.TcpPort}</port></replica>");
            text.Append("</shard>");
        }
        text.Append("</").Append(Name).Append("></remote_servers>");
        return text.ToString();
    }

    /// <summary>Waits until a row written on each shard's first replica is read on every other replica of it.</summary>
    private void WaitUntilReplicating()
    {
        foreach (var replica in Replicas)
            replica.Query("CREATE TABLE IF NOT EXISTS replication_probe (id UInt32) ENGINE = ReplicatedMergeTree('/clickhouse/tables/{shard}/replication_probe', '{replica}') ORDER BY id");
        foreach (var shard in Shards) shard[0].Query("INSERT INTO replication_probe VALUES (1)");
        foreach (var replica in Replicas)
            if (!LoopbackReceiver.WaitFor(() => replica.TryQuery("SELECT count() FROM replication_probe") == "1", 60))
                throw new InvalidOperationException($"replica {replica.Label} did not replicate within 60 s: {ClickHouseServer.ReadErrors(replica.Folder)}");
        foreach (var replica in Replicas) replica.Query("DROP TABLE replication_probe");
    }

    public void Dispose()
    {
        foreach (var replica in Replicas) replica.Dispose();
        ZooKeeper.Dispose();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
            // A server still letting go of a file: the temporary folder is the system's to clear.
        }
    }

    /// <summary>A node of the cluster: a process that can be killed, stopped and started again on its own folder.</summary>
    public abstract class Node : IDisposable
    {
        private Process? process;

        protected Node(string folder)
        {
            Folder = folder;
            Directory.CreateDirectory(folder);
        }

        public string Folder { get; }

        public abstract string Label { get; }

        public bool Running => process is { HasExited: false };

        public void Start()
        {
            if (Running) return;
            process?.Dispose();
            process = Launch();
            if (!LoopbackReceiver.WaitFor(() => process.HasExited || Answers(), 60) || process.HasExited)
                throw new InvalidOperationException($"{Label} did not start: {Errors()}");
        }

        /// <summary>As a machine that loses power: SIGKILL, nothing flushed.</summary>
        public void Kill()
        {
            if (!Running) return;
            process!.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }

        /// <summary>As an operator's stop: SIGTERM, then a kill if it has not ended within 20 s.</summary>
        public void Stop()
        {
            if (!Running) return;
            Process.Start("kill", ["-TERM", process!.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            if (!process.WaitForExit(20_000)) Kill();
        }

        protected abstract Process Launch();

        protected abstract bool Answers();

        protected abstract string Errors();

        public void Dispose()
        {
            Kill();
            process?.Dispose();
            GC.SuppressFinalize(this);
        }
    }

    public sealed class ZooKeeperNode : Node
    {
        internal ZooKeeperNode(string folder, int port) : base(folder)
        {
            Port = port;
            File.WriteAllText(Path.Combine(folder, "zoo.cfg"), $"""
                tickTime=2000
                dataDir={folder}/data
                clientPort={port}
                clientPortAddress=127.0.0.1
                admin.enableServer=false
                maxClientCnxns=0
                """);
            File.WriteAllText(Path.Combine(folder, "log4j.properties"), "log4j.rootLogger=WARN, file\nlog4j.appender.file=org.apache.log4j.FileAppender\n"
                + $"log4j.appender.file.File={folder}/zookeeper.log\nlog4j.appender.file.layout=org.apache.log4j.PatternLayout\n");
        }

        public int Port { get; }

        public override string Label => $"ZooKeeper on port {Port}";

        protected override Process Launch()
        {
            var start = new ProcessStartInfo("/usr/bin/java")
            {
                WorkingDirectory = Folder,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-Xmx256m", $"-Dlog4j.configuration=file:{Folder}/log4j.properties", $"-Dzookeeper.log.dir={Folder}",
                                      "-cp", "/usr/share/java/*:/usr/share/zookeeper/*", "org.apache.zookeeper.server.quorum.QuorumPeerMain", "zoo.cfg" })
                start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return process;
        }

        protected override bool Answers()
        {
            try
            {
                using var client = new TcpClient();
                client.Connect("127.0.0.1", Port);
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
        }

        protected override string Errors()
        {
            var log = Path.Combine(Folder, "zookeeper.log");
            return File.Exists(log) ? File.ReadAllText(log) : "(no log)";
        }
    }

    public sealed class Replica : Node
    {
        internal Replica(string folder, int shard, int replica, int httpPort, int tcpPort, int interserverPort) : base(folder)
        {
            Shard = shard;
            Number = replica;
            TcpPort = tcpPort;
            InterserverPort = interserverPort;
            Url = new Uri($"http://127.0.0.1:{httpPort}/");
        }

        public int Shard { get; }

        public int Number { get; }

        public int TcpPort { get; }

        public int InterserverPort { get; }

        public Uri Url { get; }

        public override string Label => $"shard {Shard} replica {Number} ({Url})";

        internal void WriteConfig(int zooKeeperPort, string remoteServers) =>
            ClickHouseServer.WriteConfig(Folder, Url.Port, TcpPort, $"""
                  <interserver_http_port>{InterserverPort}</interserver_http_port>
                  <interserver_http_host>127.0.0.1</interserver_http_host>
                  <zookeeper><node><host>127.0.0.1</host><port>{zooKeeperPort}</port></node><session_timeout_ms>6000</session_timeout_ms></zookeeper>
                  <macros><shard>{Shard:00}</shard><replica>r{Number}</replica></macros>
                  <distributed_ddl><path>/clickhouse/task_queue/ddl</path></distributed_ddl>
                  {remoteServers}
                """);

        /// <summary>Runs a statement on this replica alone; throws with ClickHouse's answer when it fails.</summary>
        public string Query(string sql)
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            using var answer = client.PostAsync(Url, new StringContent(sql)).GetAwaiter().GetResult();
            var text = answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"{Label}: {text}");
            return text.Trim();
        }

        /// <summary>The answer, or null while the replica is down or refuses.</summary>
        public string? TryQuery(string sql)
        {
            try
            {
                return Query(sql);
            }
            catch (Exception e) when (e is InvalidOperationException or HttpRequestException or TaskCanceledException)
            {
                return null;
            }
        }

        protected override Process Launch() => ClickHouseServer.Launch(Folder);

        protected override bool Answers()
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            return ClickHouseServer.Answers(client, Url);
        }

        protected override string Errors() => ClickHouseServer.ReadErrors(Folder);
    }
}
