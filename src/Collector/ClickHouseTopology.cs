namespace Gatebreaker.Collector;

/// <summary>
/// Where a ClickHouse store writes: one server, or a cluster's shards, each shard's replicas. In a
/// cluster an event goes to the shard its id hashes to, so an id sent twice (through any collector)
/// always meets its first copy and collapses there; any live replica of that shard takes it, and
/// replication brings it to the others.
/// </summary>
public sealed class ClickHouseTopology
{
    private ClickHouseTopology(string? cluster, IReadOnlyList<IReadOnlyList<Uri>> shards)
    {
        ClusterName = cluster;
        Shards = shards;
    }

    /// <summary>The cluster's name in the servers' <c>remote_servers</c>; null for a single server.</summary>
    public string? ClusterName { get; }

    public bool IsCluster => ClusterName is not null;

    /// <summary>Shard by shard, in the order every collector of the cluster lists them.</summary>
    public IReadOnlyList<IReadOnlyList<Uri>> Shards { get; }

    public IEnumerable<Uri> Servers => Shards.SelectMany(s => s);

    public static ClickHouseTopology Single(Uri server) => new(null, [[server]]);

    public static ClickHouseTopology Cluster(string name, IReadOnlyList<IReadOnlyList<Uri>> shards)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (shards.Count == 0 || shards.Any(s => s.Count == 0)) throw new ArgumentException("a cluster needs shards, each with a replica", nameof(shards));
        return new(name, shards);
    }

    /// <summary>
    /// <c>URL</c> for one server; with a cluster name, <c>URL|URL,URL|URL</c>: shards apart by
    /// commas, a shard's replicas by bars. The error says which part is wrong.
    /// </summary>
    public static (ClickHouseTopology? Topology, string? Error) Parse(string target, string? cluster)
    {
        var shards = new List<IReadOnlyList<Uri>>();
        foreach (var shardText in target.Split(','))
        {
            var replicas = new List<Uri>();
            foreach (var text in shardText.Split('|'))
            {
                if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https"))
                    return (null, $"\"{text}\" is not an http or https address");
                if (url.UserInfo.Length > 0)
                    return (null, "the ClickHouse address must not carry a user or password; set GATEBREAKER_CLICKHOUSE_USER and GATEBREAKER_CLICKHOUSE_PASSWORD");
                replicas.Add(url);
            }
            shards.Add(replicas);
        }
        if (cluster is null)
            return shards is [[var one]] ? (Single(one), null) : (null, "several ClickHouse addresses need --cluster NAME (the cluster's name in the servers' remote_servers)");
        if (cluster.Length == 0 || !cluster.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            return (null, $"--cluster: \"{cluster}\" is not a cluster name (letters, digits, _ and -)");
        if (shards.SelectMany(s => s).GroupBy(u => u.GetLeftPart(UriPartial.Authority)).FirstOrDefault(g => g.Count() > 1) is { } twice)
            return (null, $"{twice.Key} is named twice");
        return (Cluster(cluster, shards), null);
    }

    /// <summary>The shard an event's id belongs to: the same on every collector, at every start.</summary>
    public int ShardOf(ReadOnlySpan<byte> id)
    {
        if (Shards.Count == 1) return 0;
        // FNV-1a: stable across processes and machines, unlike string.GetHashCode.
        var hash = 14695981039346656037UL;
        foreach (var b in id)
        {
            hash ^= b;
            hash *= 1099511628211UL;
        }
        return (int)(hash % (ulong)Shards.Count);
    }

    /// <summary>What reads name: the distributed table over every shard in a cluster, else the table itself.</summary>
    public string ReadTable(string table) => IsCluster ? table + "_all" : table;

    /// <summary>
    /// The statements that make a server's tables of an engine of the MergeTree family
    /// (<c>ReplacingMergeTree</c>, <c>SummingMergeTree</c>, ...): in a cluster the replicated local
    /// table and the distributed one, else the table itself.
    /// </summary>
    public IReadOnlyList<string> CreateStatements(string table, string columns, string orderBy, string engine = "ReplacingMergeTree") => IsCluster
        ?
        [
            $"CREATE TABLE IF NOT EXISTS {table} ({columns}) ENGINE = Replicated{engine}('/clickhouse/tables/{{shard}}/{table}', '{{replica}}') ORDER BY ({orderBy})",
            $"CREATE TABLE IF NOT EXISTS {ReadTable(table)} AS {table} ENGINE = Distributed({ClusterName}, currentDatabase(), {table})",
        ]
        : [$"CREATE TABLE IF NOT EXISTS {table} ({columns}) ENGINE = {engine}() ORDER BY ({orderBy})"];

    public override string ToString() => IsCluster
        ? $"cluster {ClusterName} ({Shards.Count} shards: {string.Join(", ", Shards.Select(s => string.Join(" | ", s.Select(u => u.GetLeftPart(UriPartial.Authority)))))})"
        : Shards[0][0].GetLeftPart(UriPartial.Authority);
}
