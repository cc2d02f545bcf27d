using Gatebreaker.Engine.Diagnostics;

namespace Gatebreaker.Engine.Reporting.Outbox;

/// <summary>
/// What both clients of one run of the game share: the outbox, the session id, the clocks that
/// stamp each event, and one warning when the outbox cannot take an event. Sends are one-way: a
/// failed append is lost and the game goes on.
/// </summary>
public sealed class ReportingSession(EventOutbox outbox, Log log, TimeProvider? wallClock = null)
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

/// <summary>The analytics client: every progression event goes to the outbox.</summary>
public sealed class OutboxAnalyticsClient(ReportingSession session) : IAnalyticsClient
{
    public int Initializations { get; private set; }

    public void Initialize() => Initializations++;

    public void SendProgression(ProgressionStatus status, string progression1, string progression2) =>
        session.Keep(OutboxEvent.AnalyticsClient, OutboxEvent.ProgressionKind,
            e => e with { Status = status.ToString(), P1 = progression1, P2 = progression2 });
}

/// <summary>The social SDK: initialisation and visibility as <see cref="MainThreadSocialSdk"/>; every app event goes to the outbox.</summary>
public sealed class OutboxSocialSdk(ReportingSession session) : MainThreadSocialSdk
{
    public override void LogAppEvent(string name, float? value = null, IReadOnlyDictionary<string, string>? parameters = null)
    {
        // The caller's dictionary is built for the one send; the event keeps a copy of its own.
        var copy = parameters is null ? null : new Dictionary<string, string>(parameters, StringComparer.Ordinal);
        session.Keep(OutboxEvent.SocialClient, OutboxEvent.AppEventKind,
            e => e with { Name = name, Value = value, Params = copy });
    }
}
