using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Game.Analytics;

/// <summary>The mode the events sent in each scene are counted in: the modes' own scenes, and the menu for the rest.</summary>
public static class ReportingModes
{
    public static string OfScene(int index) => index switch
    {
        0 => OutboxEvent.RunnerMode,
        2 => OutboxEvent.CourseMode,
        3 => OutboxEvent.RhythmMode,
        _ => OutboxEvent.MenuMode,
    };
}
