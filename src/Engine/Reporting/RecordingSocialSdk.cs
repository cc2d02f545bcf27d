namespace Gatebreaker.Engine.Reporting;

/// <summary>A social SDK that keeps what it is told, in order; for tests and runs without an outbox.</summary>
public sealed class RecordingSocialSdk : MainThreadSocialSdk
{
    private readonly List<AppEvent> logged = [];

    public IReadOnlyList<AppEvent> Logged => logged;

    protected override void Keep(string name, float? value, IReadOnlyDictionary<string, string>? parameters) =>
        logged.Add(new AppEvent(name, value, parameters is null ? null : new Dictionary<string, string>(parameters)));
}
