using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Analytics;

/// <summary>
/// The checkpoint markers: a contact by the course player ("Player2") logs the marker's event,
/// "Check_point" here, with "Checkpointnumber" = the marker's number.
/// </summary>
public abstract class CheckpointReport : Component
{
    protected abstract int Number { get; }

    /// <summary>The event a contact logs.</summary>
    protected virtual string EventName => AppEventNames.CheckPoint;

    protected override void OnTriggerContact(SceneObject other)
    {
        if (other.Tag == AnalyticsTags.Player2) Report();
    }

    /// <summary>Logs this marker's own number whatever <paramref name="checkpointnumber"/> says.</summary>
    public void LogCheckpointsEvent(string checkpointnumber) => Report();

    protected void Report() =>
        AppEvents.LogWithParameter(World.Social, EventName, AppEventNames.CheckpointNumber, AppEvents.Digits(Number));
}
