using Gatebreaker.Reporting.Outbox;


namespace Gatebreaker.Collector;

/// <summary>
/// Where the collector keeps events, each under the game whose key sent it (the <c>key</c> of
/// every method is a game's name): an id is unique within a game's events, and what one game
/// sends never replaces or hides another game's. A store answers only when the events are durable.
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

    /// <summary>
    /// Files what an earlier collector kept under <paramref name="from"/> (a key's id, or "" for
    /// events from before keys were kept) under <paramref name="game"/>, counts included; an id
    /// the game holds already is a repeat and is dropped. How many events were kept under it.
    /// </summary>
    Task<long> AssignAsync(string from, string game, CancellationToken cancel);

    /// <summary>
    /// Deletes every event of an install of a game, and what is counted from them, once it is
    /// sure of the install: with a <paramref name="proof"/> (the install's secret) only when it
    /// opens the lock the install's events brought; without one (a read key asked) at once.
    /// Answers once the events are gone from the store, whatever still waited to reach it included.
    /// </summary>
    Task<Erasure> EraseAsync(string key, string install, string? proof, CancellationToken cancel);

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

public enum ErasureOutcome
{
    Erased,
    /// <summary>The proof does not open the install's lock: nothing was erased.</summary>
    WrongProof,
    /// <summary>The install's events came without a lock (an earlier version sent them): only the studio's read key can erase them.</summary>
    NoLock,
}

/// <summary>What an erasure did: its outcome and how many events went.</summary>
public sealed record Erasure(ErasureOutcome Outcome, long Events);
