namespace Gatebreaker.Engine.Reporting;

/// <summary>
/// The social SDK's start-up and visibility, with its callbacks delivered on the engine's main
/// thread. Initialisation completes at the next <see cref="DeliverPending"/> (the engine calls it
/// every frame), succeeding unless <see cref="FailInitialization"/> is set. A failed start only
/// leaves the game's log line: the SDK still keeps every app event it is given, so nothing the
/// game sent is lost. The window reports visibility through <see cref="ReportVisibility"/>, from
/// any thread.
/// </summary>
public abstract class MainThreadSocialSdk : ISocialSdk, IMainThreadPump
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> pending = new();
    private Action<bool>? visibility;

    public bool IsInitialized { get; private set; }

    public bool FailInitialization { get; set; }

    public int Initializations { get; private set; }

    public int Activations { get; private set; }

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

    public abstract void LogAppEvent(string name, float? value = null, IReadOnlyDictionary<string, string>? parameters = null);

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
