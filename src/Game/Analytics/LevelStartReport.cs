using Gatebreaker.Engine.Scenes;
using Gatebreaker.Game.Runner;
using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Game.Analytics;

/// <summary>
/// The level-start markers: a contact by the course player ("Player2") sends progression Start
/// with "World1" and "Level" + the marker's number. Each contact sends again.
/// </summary>
public abstract class LevelStartReport : Component
{
    protected abstract int Number { get; }

    protected override void OnTriggerContact(SceneObject other)
    {
        if (other.Tag != AnalyticsTags.Player2) return;
        World.Analytics.SendProgression(ProgressionStatus.Start, RunnerEvents.World1, RunnerEvents.LevelPrefix + AppEvents.Digits(Number), OutboxEvent.CourseMode);
    }
}
