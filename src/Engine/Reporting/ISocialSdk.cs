namespace Gatebreaker.Engine.Reporting;

/// <summary>The social SDK: initialisation, app activation and its event log.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>
    /// Starts initialising. <paramref name="onInitComplete"/> is called when it has finished
    /// (successfully or not); <paramref name="onVisibilityChanged"/> whenever the app is hidden
    /// (false) or shown again (true). Both are called on the engine's main thread.
    /// </summary>
    void Initialize(Action onInitComplete, Action<bool> onVisibilityChanged);

    void ActivateApp();

    void LogAppEvent(string name, float? value = null, IReadOnlyDictionary<string, string>? parameters = null);
}
