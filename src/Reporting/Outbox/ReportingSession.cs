namespace Gatebreaker.Reporting.Outbox;

/// <summary>
/// What both clients of one run of the game share: the outbox, the session id, the clocks that
/// stamp each event, and one warning when the outbox cannot take an event. Sends are one-way: a
/// failed append is lost and the game goes on.
/// </summary>
public sealed class ReportingSession(EventOutbox outbox, IWarningLog log, TimeProvider? wallClock = null)
{
    private readonly TimeProvider wall = wallClock ?? TimeProvider.System;
    private readonly Attempts attempts = new();
    private bool warned;

    public EventOutbox Outbox { get; } = outbox;

    public string Session { get; } = OutboxEvent.NewId();

    /// <summary>Game seconds now; the host points it at its world's clock once the world is made.</summary>
    public Func<double> GameTime { get; set; } = () => 0;

    /// <summary>The index of the scene under way; the host points it at its world.</summary>
    public Func<int> Scene { get; set; } = () => -1;

    /// <summary>The mode a scene's events are sent in, by its index (the game's own map); none by default, and such events carry no mode or attempt.</summary>
    public Func<int, string?> ModeOf { get; set; } = _ => null;

    /// <summary>The install id every event carries; null to send none.</summary>
    public string? Install { get; set; }

    /// <summary>
    /// Keeps an event, with its context: <paramref name="mode"/> when the sender names its own
    /// (the runner, also where a course level's result switches it on), else its scene's.
    /// </summary>
    internal void Keep(string client, string kind, Func<OutboxEvent, OutboxEvent> fields, string? mode = null)
    {
        var scene = Scene();
        var e = fields(new OutboxEvent
        {
            Id = OutboxEvent.NewId(),
            Session = Session,
            Client = client,
            Kind = kind,
            GameTime = GameTime(),
            WallTimeMs = wall.GetUtcNow().ToUnixTimeMilliseconds(),
            Scene = scene < 0 ? null : scene,
            Install = Install,
        });
        if ((mode ?? ModeOf(scene)) is { } inMode)
            e = e with { Mode = inMode, Attempt = attempts.Of(inMode, e.IsProgression, e.Status, e.P2) };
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
