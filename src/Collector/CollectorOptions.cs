using System.Globalization;
using System.Net;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Collector;

/// <summary>The collector's command line, read into checked values; a bad one is refused with the option and why.</summary>
public sealed record CollectorOptions
{
    /// <summary>
    /// The usage text and the --listen message spell this number out, so they have to change with
    /// it.
    /// </summary>
    public const int DefaultPort = 8740;

    /// <summary>
    /// Loopback by default: other machines can connect only after --listen names another address.
    /// </summary>
    public IPEndPoint Listen { get; init; } = new(IPAddress.Loopback, DefaultPort);

    /// <summary>"sqlite" or "clickhouse".</summary>
    public string StoreKind { get; init; } = "sqlite";

    /// <summary>The SQLite file, or ClickHouse's HTTP address.</summary>
    public string? StoreTarget { get; init; }

    /// <summary>
    /// Null means no file was given; Program then runs with no accepted key.
    /// </summary>
    public string? KeysFile { get; init; }

    /// <summary>The game that events kept before keys were (filed under no key) are given to; they stay under none without it.</summary>
    public string? UnkeyedGame { get; init; }

    /// <summary>The ClickHouse cluster's name (--cluster), with the shards' replicas in <see cref="StoreTarget"/>.</summary>
    public string? Cluster { get; init; }

    /// <summary>The ClickHouse store's servers, read from <see cref="StoreTarget"/> and <see cref="Cluster"/>.</summary>
    public ClickHouseTopology? ClickHouse { get; init; }

    public string DataDir { get; init; } = Path.Combine(DataFolder.Default(), "collector");

    /// <summary>The spool of a ClickHouse store: a folder of this collector's own.</summary>
    public string? SpoolFile { get; init; }

    /// <summary>Requests a second that one key may post, on average, and in a burst.</summary>
    public double Rate { get; init; } = 200;

    /// <summary>
    /// Set apart from Rate: --rate 1000 alone leaves this at 400.
    /// </summary>
    public double Burst { get; init; } = 400;

    /// <summary>
    /// Bytes of bodies taken at once; more are refused with 503 and Retry-After before they are
    /// read. By default 1 MiB for SQLite (about eight 500-event batches: each waits for what is
    /// ahead of it in one writer's commits) and 16 MiB for ClickHouse, whose spool takes a group
    /// in one write.
    /// </summary>
    public long? MaxTakingBytes { get; init; }

    /// <summary>Funnel reads a second that one key may make, on average, and in a burst: each is a query over its whole store.</summary>
    public double ReadRate { get; init; } = 1;

    public double ReadBurst { get; init; } = 10;

    /// <summary>Requests without an accepted key a second that one address is answered 401, on average and in a burst; past them a bare 429.</summary>
    public double RefusalRate { get; init; } = 10;

    public double RefusalBurst { get; init; } = 50;

    /// <summary>What <see cref="Parse"/> gives as the error when --version was asked for.</summary>
    public const string VersionRequest = "--version";

    public const string Usage = """
        gatebreaker-collector [options]
          --listen ADDR:PORT        where to listen (default 127.0.0.1:8740)
          --store sqlite:PATH       store events in that SQLite file (default: collector.db in the data folder)
          --store clickhouse:URL    store events in ClickHouse over its HTTP interface, e.g. http://127.0.0.1:8123
                                    (user and password, if any, from GATEBREAKER_CLICKHOUSE_USER / _PASSWORD)
          --store clickhouse:URL|URL,URL|URL --cluster NAME
                                    a ClickHouse cluster: shards apart by commas, a shard's replicas by bars,
                                    listed in the same order by every collector; NAME as in the servers' remote_servers
          --spool DIR               the local spool folder of a ClickHouse store (default: collector-spool in the data folder)
          --keys FILE               accepted API keys, one a line, sent as "Authorization: Bearer KEY":
                                      write GAME KEY   posts the game's events (what the game carries)
                                      read GAME KEY    reads the game's funnel and figures, erases an install
                                      KEY              alone: a write key of the game "default"
          --unkeyed-game GAME       gives the events an earlier collector kept under no key to GAME
          --data-dir DIR            the collector's folder (default $XDG_DATA_HOME/gatebreaker/collector)
          --version                 print the version and exit
          --rate N, --burst N       requests a second one key may post on average (200) and at once (400)
          --max-taking BYTES        bytes of bodies taken at once, the rest refused with 503 and Retry-After
                                    (1048576 for SQLite, 16777216 for ClickHouse)
          --read-rate N, --read-burst N
                                    reads a second one read key may make on average (1) and at once (10)
          GET /metrics (Prometheus's text format) and every read route take a read key
        """;

    public static (CollectorOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new CollectorOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is "--help" or "-h") return (null, "");
            if (name == "--version") return (null, VersionRequest);
            if (i + 1 >= args.Count || !name.StartsWith("--", StringComparison.Ordinal))
                return (null, name.StartsWith("--", StringComparison.Ordinal) ? $"{name} needs a value" : $"unexpected argument \"{name}\"");
            var value = args[++i];
            switch (name)
            {
                case "--listen":
                    if (!IPEndPoint.TryParse(value, out var endpoint) || endpoint.Port == 0 && !value.EndsWith(":0", StringComparison.Ordinal))
                        return (null, $"--listen: \"{value}\" is not ADDR:PORT, e.g. 127.0.0.1:8740");
                    o = o with { Listen = endpoint };
                    break;
                case "--store":
                    var colon = value.IndexOf(':');
                    var kind = colon < 0 ? value : value[..colon];
                    var target = colon < 0 ? "" : value[(colon + 1)..];
                    if (kind is not ("sqlite" or "clickhouse") || target.Length == 0)
                        return (null, $"--store: \"{value}\" is neither sqlite:PATH nor clickhouse:URL");
                    o = o with { StoreKind = kind, StoreTarget = target };
                    break;
                case "--cluster": o = o with { Cluster = value }; break;
                case "--spool": o = o with { SpoolFile = value }; break;
                case "--max-taking":
                    if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var most) || most is < 1 or > 1L << 40)
                        return (null, $"--max-taking: \"{value}\" is not a number of bytes from 1 to {1L << 40}");
                    o = o with { MaxTakingBytes = most };
                    break;
                case "--keys": o = o with { KeysFile = value }; break;
                case "--unkeyed-game":
                    if (!ApiKeys.IsGame(value)) return (null, $"--unkeyed-game: \"{value}\" is not 1 to 64 letters, digits, '-', '_' or '.'");
                    o = o with { UnkeyedGame = value };
                    break;
                case "--data-dir":
                    if (value.Length == 0) return (null, "--data-dir: the folder name is empty");
                    o = o with { DataDir = value };
                    break;
                case "--rate" or "--burst" or "--read-rate" or "--read-burst":
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !double.IsFinite(n) || n < 1 || n > 1e7)
                        return (null, $"{name}: \"{value}\" is not a number from 1 to 10000000");
                    o = name switch
                    {
                        "--rate" => o with { Rate = n },
                        "--burst" => o with { Burst = n },
                        "--read-rate" => o with { ReadRate = n },
                        _ => o with { ReadBurst = n },
                    };
                    break;
                default:
                    return (null, $"unknown option {name}");
            }
        }
        if (o.StoreKind == "clickhouse")
        {
            var (topology, error) = ClickHouseTopology.Parse(o.StoreTarget!, o.Cluster);
            if (topology is null) return (null, $"--store: {error}");
            o = o with { ClickHouse = topology };
        }
        else if (o.Cluster is not null) return (null, "--cluster: only a ClickHouse store has a cluster");
        return (o, null);
    }
}
