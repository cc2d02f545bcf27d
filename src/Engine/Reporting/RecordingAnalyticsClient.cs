using Gatebreaker.Reporting;

namespace Gatebreaker.Engine.Reporting;

/// <summary>Keeps what it is sent, in order; for tests and runs without a configured service.</summary>
public sealed class RecordingAnalyticsClient : IAnalyticsClient
{
    private readonly List<ProgressionEvent> sent = [];

    public int Initializations { get; private set; }

    public IReadOnlyList<ProgressionEvent> Sent => sent;

    public void Initialize() => Initializations++;

    public void SendProgression(ProgressionStatus status, string progression1, string progression2) =>
        sent.Add(new ProgressionEvent(status, progression1, progression2));
}
