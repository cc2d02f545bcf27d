using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Testing;

namespace Gatebreaker.Collector.Tests;

/// <summary>One ClickHouse server for every test that needs one; null where none is installed.</summary>
public sealed class ClickHouseFixture : IDisposable
{
    private readonly Lazy<ClickHouseServer?> server = new(ClickHouseServer.Start);

    internal ClickHouseServer? Server => server.Value;

    /// <summary>A fresh events table for the next test (the collector creates it when absent).</summary>
    internal ClickHouseServer? Fresh()
    {
        if (Server is { } server) Drop(server);
        return Server;
    }

    /// <summary>Drops the collector's tables: the summaries' views before what they read and fill.</summary>
    internal static void Drop(ClickHouseServer server)
    {
        foreach (var (table, _, _, _, _) in ClickHouseSummaries.All(ClickHouseEventStore.Table))
        {
            server.Query($"DROP TABLE IF EXISTS {table}_view");
            server.Query($"DROP TABLE IF EXISTS {table}");
        }
        server.Query($"DROP TABLE IF EXISTS {ClickHouseSummaries.Filled}");
        server.Query($"DROP TABLE IF EXISTS {ClickHouseEventStore.Table}");
    }

    public void Dispose()
    {
        if (server.IsValueCreated) server.Value?.Dispose();
    }
}

[CollectionDefinition("ClickHouse")]
public sealed class ClickHouseCollection : ICollectionFixture<ClickHouseFixture>;

/// <summary>
/// A store that fails its first calls, alternately before and after storing: the second is the
/// answer lost after the events are safe, which the sender repeats.
/// </summary>
internal sealed class FailingFirst(IEventStore inner, int failures) : IEventStore
{
    private int calls;

    public int Failed => Math.Min(Volatile.Read(ref calls), failures);

    public Task StoreAsync(string key, ValidBatch batch, CancellationToken cancel)
    {
        var call = Interlocked.Increment(ref calls);
        if (call > failures) return inner.StoreAsync(key, batch, cancel);
        // The batch is read before this returns, as the interface asks, whichever way it fails.
        return call % 2 == 0 ? StoreThenFail(inner.StoreAsync(key, batch, cancel), call) : Task.FromException(new IOException($"disk hiccup {call}"));
    }

    private static async Task StoreThenFail(Task stored, int call)
    {
        await stored;
        throw new IOException($"disk hiccup {call}");
    }

    public IAsyncEnumerable<SessionTally> FunnelAsync(string key, CancellationToken cancel) => inner.FunnelAsync(key, cancel);

    public Task<PlayersReport> PlayersAsync(string key, DateOnly from, DateOnly to, CancellationToken cancel) => inner.PlayersAsync(key, from, to, cancel);

    public Task<IReadOnlyList<OutboxEvent>> ReadAllAsync(string key, CancellationToken cancel) => inner.ReadAllAsync(key, cancel);

    public string? Problem => inner.Problem;

    public Task<long> CountAsync(CancellationToken cancel) => inner.CountAsync(cancel);

    public Task<long> AssignAsync(string from, string game, CancellationToken cancel) => inner.AssignAsync(from, game, cancel);

    public Task<Erasure> EraseAsync(string key, string install, string? proof, CancellationToken cancel) => inner.EraseAsync(key, install, proof, cancel);

    public string Describe() => inner.Describe();

    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
