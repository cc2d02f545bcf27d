using Gatebreaker.Reporting;

namespace Gatebreaker.Engine.Reporting;

/// <summary>
/// The social SDK's start-up and visibility, with its callbacks delivered on the engine's main
/// thread. Initialisation completes at the next <see cref="DeliverPending"/> (the engine calls it
/// every frame), succeeding unless <see cref="FailInitialization"/> is set; once it has failed,
/// the SDK refuses every app event it is given, and those are lost. The window reports
/// visibility through <see cref="ReportVisibility"/>, from any thread.
/// </summary>
public abstract class MainThreadSocialSdk : ISocialSdk, IMainThreadPump
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> pending = new();
    private Action<bool>? visibility;

    public bool IsInitialized { get; private set; }

    public bool FailInitialization { get; set; }

    /// <summary>Its initialisation finished and failed: app events are refused from then on.</summary>
    public bool InitializationFailed { get; private set; }

    public int Initializations { get; private set; }

    public int Activations { get; private set; }

    public void Initialize(Action onInitComplete, Action<bool> onVisibilityChanged)
    {
        Initializations++;
        visibility = onVisibilityChanged;
        pending.Enqueue(() =>
        {
            IsInitialized = !FailInitialization;
            InitializationFailed = FailInitialization;
            onInitComplete();
        });
    }

    public void ActivateApp() => Activations++;

    public void LogAppEvent(string name, float? value = null, IReadOnlyDictionary<string, string>? parameters = null)
    {
        // Events given before the initialisation has finished are kept, as a starting SDK queues them.
        if (!InitializationFailed) Keep(name, value, parameters);
    }

    /// <summary>Keeps one app event the SDK took.</summary>
    protected abstract void Keep(string name, float? value, IReadOnlyDictionary<string, string>? parameters);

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
