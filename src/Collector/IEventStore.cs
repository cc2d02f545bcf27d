using Gatebreaker.Reporting.Outbox;


namespace Gatebreaker.Collector;

/// <summary>Where the collector keeps events. A store answers only when the events are durable.</summary>
public interface IEventStore : IAsyncDisposable
{
    /// <summary>
    /// Stores a batch; repeated ids are dropped. Completes once the batch is durable. The batch is
    /// read before this returns, so the caller may dispose it then.
    /// </summary>
    Task StoreAsync(ValidBatch batch, CancellationToken cancel);

    /// <summary>Every stored event, each id once.</summary>
    Task<IReadOnlyList<OutboxEvent>> ReadAllAsync(CancellationToken cancel);

    /// <summary>How many distinct events are stored (or, for a spooling store, stored or spooled).</summary>
    Task<long> CountAsync(CancellationToken cancel);

    /// <summary>A line for /healthz and the start-up message.</summary>
    string Describe();
}
