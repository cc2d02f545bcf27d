namespace Gatebreaker.Engine.Reporting;

public enum ProgressionStatus { Start, Complete, Fail }

public readonly record struct ProgressionEvent(ProgressionStatus Status, string Progression1, string Progression2);

/// <summary>The analytics service client: sends are one-way; nothing comes back to the game.</summary>
public interface IAnalyticsClient
{
    void Initialize();

    void SendProgression(ProgressionStatus status, string progression1, string progression2);
}
