namespace Gatebreaker.Reporting.Outbox;

/// <summary>
/// What both clients of one run of the game share: the outbox, the session id, the clocks that
/// stamp each event, and one warning when the outbox cannot take an event. Sends are one-way: a
/// failed append is lost and the game goes on.
/// </summary>
public sealed class ReportingSession(EventOutbox outbox, IWarningLog log, TimeProvider? wallClock = null)
{
    private readonly TimeProvider wall = wallClock ?? TimeProvider.System;
    private bool warned;

    public EventOutbox Outbox { get; } = outbox;

    public string Session { get; } = OutboxEvent.NewId();

    /// <summary>Game seconds now; the host points it at its world's clock once the world is made.</summary>
    public Func<double> GameTime { get; set; } = () => 0;

    internal void Keep(string client, string kind, Func<OutboxEvent, OutboxEvent> fields)
    {
        var e = fields(new OutboxEvent
        {
            Id = OutboxEvent.NewId(),
            Session = Session,
            Client = client,
            Kind = kind,
            GameTime = GameTime(),
            WallTimeMs = wall.GetUtcNow().ToUnixTimeMilliseconds(),
        });
        try
        {
            Outbox.Append(e);
        }
        catch (Exception x) when (x is IOException or ObjectDisposedException)
        {
            if (warned) return;
            warned = true;
            log.Warning($"analytics events are being lost: {x.Message}");
        }
    }
}
