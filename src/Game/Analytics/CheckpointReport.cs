using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Analytics;

/// <summary>
/// The checkpoint markers: a contact by the course player ("Player2") logs "Check_point" with
/// "Checkpointnumber" = the marker's number.
/// </summary>
public abstract class CheckpointReport : Component
{
    protected abstract int Number { get; }

    protected override void OnTriggerContact(SceneObject other)
    {
        if (other.Tag == AnalyticsTags.Player2) LogCheckpointsEvent(AppEvents.Digits(Number));
    }

    /// <summary>Logs this marker's own number whatever <paramref name="checkpointnumber"/> says.</summary>
    public void LogCheckpointsEvent(string checkpointnumber) =>
        AppEvents.LogWithParameter(World.Social, AppEventNames.CheckPoint, AppEventNames.CheckpointNumber, AppEvents.Digits(Number));
}
