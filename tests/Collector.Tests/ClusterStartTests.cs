/*
 * Checks that the ClickHouse test cluster itself works: a row set written while one replica is
 * down must reach it after its restart, fetched from the other replica of its shard.
 */
using Gatebreaker.Testing;
using Xunit.Abstractions;

namespace Gatebreaker.Collector.Tests;

public class ClusterStartTests(ITestOutputHelper output)
{
    [Fact]
    public void The_test_cluster_starts_replicates_and_survives_a_replica_killed_and_restarted()
    {
        using var cluster = ClickHouseCluster.Start();
        if (cluster is null)
        {
            output.WriteLine(ClickHouseCluster.SkipNote);
            return;
        }
        var shard = cluster.Shards[0];
        foreach (var r in cluster.Replicas)
            r.Query("CREATE TABLE t (id UInt32) ENGINE = ReplicatedMergeTree('/clickhouse/tables/{shard}/t', '{replica}') ORDER BY id");
        shard[1].Kill();
        shard[0].Query("INSERT INTO t VALUES (1), (2)");
        shard[1].Start();
        Assert.True(LoopbackReceiver.WaitFor(() => shard[1].TryQuery("SELECT count() FROM t") == "2", 60), "the restarted replica never caught up");
        // The table is replicated within a shard, not across shards, so the second shard must stay
        // empty.
        Assert.Equal("0", cluster.Shards[1][0].Query("SELECT count() FROM t"));
    }
}
