namespace Gatebreaker.Engine.Reporting;

/// <summary>A social SDK that keeps what it is told, in order; for tests and runs without an outbox.</summary>
public sealed class RecordingSocialSdk : MainThreadSocialSdk
{
    private readonly List<AppEvent> logged = [];

    public IReadOnlyList<AppEvent> Logged => logged;

    public override void LogAppEvent(string name, float? value = null, IReadOnlyDictionary<string, string>? parameters = null) =>
        logged.Add(new AppEvent(name, value, parameters is null ? null : new Dictionary<string, string>(parameters)));
}
