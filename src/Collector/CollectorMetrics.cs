using Prometheus;

namespace Gatebreaker.Collector;

/// <summary>
/// What a store tells the collector's figures: each insert (a SQLite commit, a ClickHouse insert)
/// with its rows and time, and each failure of its own. Set by the collector; does nothing until then.
/// </summary>
public sealed class StoreMeter
{
    public static StoreMeter None { get; } = new();

    public Action<int, TimeSpan> Inserted { get; init; } = (_, _) => { };

    public Action Failed { get; init; } = () => { };
}

/// <summary>A store that reports its inserts and failures.</summary>
public interface IMeteredStore
{
    StoreMeter Meter { get; set; }
}

/// <summary>
/// The collector's figures for Prometheus, in a registry of its own (one a collector, so two in
/// one process never mix): refusals by reason, events accepted, the spool's depth and age, the
/// store's inserts and their time, its failures, and erasures. Requests by route and answer
/// come from prometheus-net's own HTTP figures in the same registry.
/// </summary>
public sealed class CollectorMetrics
{
    private readonly Counter refusals;
    private readonly Counter accepted;
    private readonly Counter inserts;
    private readonly Histogram insertSeconds;
    private readonly Counter storeErrors;
    private readonly Counter erasures;

    public CollectorMetrics(IEventStore store)
    {
        Registry = Metrics.NewCustomRegistry();
        var make = Metrics.WithCustomRegistry(Registry);
        refusals = make.CreateCounter("gatebreaker_refusals_total", "Requests refused, by reason.", "reason");
        accepted = make.CreateCounter("gatebreaker_events_accepted_total", "Events answered as stored.");
        inserts = make.CreateCounter("gatebreaker_insert_batches_total", "Inserts into the store (SQLite commits, ClickHouse inserts).");
        insertSeconds = make.CreateHistogram("gatebreaker_insert_seconds", "How long each insert into the store took.",
            new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.001, 2, 14) });
        storeErrors = make.CreateCounter("gatebreaker_store_errors_total", "Failures of the store: a batch it could not take, an insert ClickHouse refused.");
        erasures = make.CreateCounter("gatebreaker_erasures_total", "Installs erased, by who asked.", "by");
        var depth = make.CreateGauge("gatebreaker_spool_rows", "Rows answered as stored that wait in the spool for ClickHouse (0 for SQLite).");
        var age = make.CreateGauge("gatebreaker_spool_oldest_seconds", "How long the oldest row in the spool has waited (0 when none waits).");
        Registry.AddBeforeCollectCallback(() =>
        {
            var spool = store as ClickHouseEventStore;
            depth.Set(spool?.Spooled ?? 0);
            age.Set(spool?.OldestSpooled.TotalSeconds ?? 0);
        });
        if (store is IMeteredStore metered)
            metered.Meter = new StoreMeter
            {
                Inserted = (rows, time) =>
                {
                    inserts.Inc();
                    insertSeconds.Observe(time.TotalSeconds);
                },
                Failed = () => storeErrors.Inc(),
            };
    }

    public CollectorRegistry Registry { get; }

    public void Refused(string reason) => refusals.WithLabels(reason).Inc();

    public void Accepted(int events) => accepted.Inc(events);

    public void StoreFailed() => storeErrors.Inc();

    public void Erased(bool byStudio) => erasures.WithLabels(byStudio ? "read_key" : "install").Inc();
}
