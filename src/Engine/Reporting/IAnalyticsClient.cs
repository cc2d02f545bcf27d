using Gatebreaker.Reporting;

namespace Gatebreaker.Engine.Reporting;

/// <summary>The analytics service client: sends are one-way; nothing comes back to the game.</summary>
public interface IAnalyticsClient
{
    void Initialize();

    void SendProgression(ProgressionStatus status, string progression1, string progression2);

    /// <summary>The same send, by a sender that names the mode it reports for (where it differs from its scene's).</summary>
    void SendProgression(ProgressionStatus status, string progression1, string progression2, string mode) =>
        SendProgression(status, progression1, progression2);
}
