using Gatebreaker.Reporting.Outbox;


namespace Gatebreaker.Collector;

/// <summary>
/// Where the collector keeps events, each under the key that sent it: an id is unique within a
/// key's events, and what one key sends never replaces or hides another key's. A store answers
/// only when the events are durable.
/// </summary>
public interface IEventStore : IAsyncDisposable
{
    /// <summary>
    /// Stores a batch for <paramref name="key"/> (an <see cref="ApiKeys"/> id); ids the key sent
    /// before are dropped. Completes once the batch is durable. The batch is read before this
    /// returns, so the caller may dispose it then. Throws <see cref="StoreBusyException"/> at once
    /// when more already waits than the store takes in a moment.
    /// </summary>
    Task StoreAsync(string key, ValidBatch batch, CancellationToken cancel);

    /// <summary>
    /// The funnel of a key's events, counted by the store, one session at a time in the order the
    /// sessions began (their earliest wall time, then their id): what it yields is small whatever
    /// the store holds.
    /// </summary>
    IAsyncEnumerable<SessionTally> FunnelAsync(string key, CancellationToken cancel);

    /// <summary>
    /// Who played among a key's events over the UTC days <paramref name="from"/> to
    /// <paramref name="to"/>, both included (see <see cref="PlayersReport"/> for what each figure
    /// means). Counted by the store; its answer is small whatever the store holds. Throws
    /// <see cref="NotSupportedException"/> from a store that cannot answer it yet.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1716", Justification = "from and to are the route's own query names; the store is implemented in C# only")]
    Task<PlayersReport> PlayersAsync(string key, DateOnly from, DateOnly to, CancellationToken cancel);

    /// <summary>Every stored event of a key, each id once: for tests and tools on small stores.</summary>
    Task<IReadOnlyList<OutboxEvent>> ReadAllAsync(string key, CancellationToken cancel);

    /// <summary>How many distinct events are stored over all keys (or, for a spooling store, stored or spooled).</summary>
    Task<long> CountAsync(CancellationToken cancel);

    /// <summary>Why the store is degraded (a background task of its own down, its server unreachable); null while it is whole.</summary>
    string? Problem { get; }

    /// <summary>A line for /healthz and the start-up message.</summary>
    string Describe();
}

/// <summary>A store cannot take more just now: the request is refused at once, to be sent again after <see cref="RetryAfter"/>.</summary>
public sealed class StoreBusyException(string message, TimeSpan retryAfter) : Exception(message)
{
    public TimeSpan RetryAfter { get; } = retryAfter;
}
