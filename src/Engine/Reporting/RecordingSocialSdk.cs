namespace Gatebreaker.Engine.Reporting;

/// <summary>
/// A social SDK that keeps what it is told. Initialisation completes at the next
/// <see cref="DeliverPending"/> (the engine calls it on its main thread every frame), succeeding
/// unless <see cref="FailInitialization"/> is set. The window reports visibility through
/// <see cref="ReportVisibility"/>.
/// </summary>
public sealed class RecordingSocialSdk : ISocialSdk, IMainThreadPump
{
    private readonly List<AppEvent> logged = [];
    private readonly Queue<Action> pending = new();
    private Action<bool>? visibility;

    public bool IsInitialized { get; private set; }

    public bool FailInitialization { get; set; }

    public int Initializations { get; private set; }

    public int Activations { get; private set; }

    public IReadOnlyList<AppEvent> Logged => logged;

    public void Initialize(Action onInitComplete, Action<bool> onVisibilityChanged)
    {
        Initializations++;
        visibility = onVisibilityChanged;
        pending.Enqueue(() =>
        {
            IsInitialized = !FailInitialization;
            onInitComplete();
        });
    }

    public void ActivateApp() => Activations++;

    public void LogAppEvent(string name, float? value = null, IReadOnlyDictionary<string, string>? parameters = null) =>
        logged.Add(new AppEvent(name, value, parameters is null ? null : new Dictionary<string, string>(parameters)));

    /// <summary>The app was hidden (false) or shown again (true); delivered on the main thread.</summary>
    public void ReportVisibility(bool shown)
    {
        var callback = visibility;
        if (callback is not null) pending.Enqueue(() => callback(shown));
    }

    public void DeliverPending()
    {
        while (pending.TryDequeue(out var call)) call();
    }
}
