using Gatebreaker.Reporting;

namespace Gatebreaker.Engine.Reporting;

/// <summary>The analytics service client: sends are one-way; nothing comes back to the game.</summary>
public interface IAnalyticsClient
{
    void Initialize();

    void SendProgression(ProgressionStatus status, string progression1, string progression2);
}
