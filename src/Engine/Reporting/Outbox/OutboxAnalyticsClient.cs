/*
 * Turns each progression call into an outbox event by handing the session a function that fills in
 * the status and both progression texts on the event the session made. Initialize only counts its
 * calls, and no send checks that count.
 */
using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Engine.Reporting.Outbox;

/// <summary>The analytics client: every progression event goes to the outbox.</summary>
public sealed class OutboxAnalyticsClient(ReportingSession session) : IAnalyticsClient
{
    public int Initializations { get; private set; }

    public void Initialize() => Initializations++;

    public void SendProgression(ProgressionStatus status, string progression1, string progression2) =>
        session.Keep(OutboxEvent.AnalyticsClient, OutboxEvent.ProgressionKind,
            e => e with { Status = status.ToString(), P1 = progression1, P2 = progression2 });

    /// <summary>
    /// The mode goes to the session beside the function, so the fields set here are the same as
    /// without it.
    /// </summary>
    public void SendProgression(ProgressionStatus status, string progression1, string progression2, string mode) =>
        session.Keep(OutboxEvent.AnalyticsClient, OutboxEvent.ProgressionKind,
            e => e with { Status = status.ToString(), P1 = progression1, P2 = progression2 }, mode);
}
