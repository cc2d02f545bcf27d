/*
 * Wraps an analytics client and a social SDK so that their sends also show on the trace bus. Each
 * send reaches the inner client first and is traced once that returns, so a send that throws
 * leaves no trace. Initialization, activation and the state query pass straight through untraced.
 */
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Reporting;

namespace Gatebreaker.Engine.Reporting;

internal sealed class TracedAnalyticsClient(IAnalyticsClient inner, TraceBus trace) : IAnalyticsClient
{
    public void Initialize() => inner.Initialize();

    public void SendProgression(ProgressionStatus status, string progression1, string progression2)
    {
        inner.SendProgression(status, progression1, progression2);
        trace.Emit("progression", TraceBus.F("status", status.ToString()), TraceBus.F("p1", progression1), TraceBus.F("p2", progression2));
    }

    public void SendProgression(ProgressionStatus status, string progression1, string progression2, string mode)
    {
        inner.SendProgression(status, progression1, progression2, mode);
        // Shares its event name with the overload above; only the mode field tells them apart.
        trace.Emit("progression", TraceBus.F("status", status.ToString()), TraceBus.F("p1", progression1), TraceBus.F("p2", progression2), TraceBus.F("mode", mode));
    }
}

internal sealed class TracedSocialSdk(ISocialSdk inner, TraceBus trace) : ISocialSdk
{
    public bool IsInitialized => inner.IsInitialized;

    public void Initialize(Action onInitComplete, Action<bool> onVisibilityChanged) =>
        inner.Initialize(onInitComplete, onVisibilityChanged);

    public void ActivateApp() => inner.ActivateApp();

    public void LogAppEvent(string name, float? value = null, IReadOnlyDictionary<string, string>? parameters = null)
    {
        inner.LogAppEvent(name, value, parameters);
        // The trace gets its own copy of the parameters, so a caller changing its dictionary later
        // does not alter it; null stays null.
        trace.Emit("app_event", TraceBus.F("name", name), TraceBus.F("value", value),
            TraceBus.F("params", parameters is null ? null : new Dictionary<string, string>(parameters)));
    }
}
