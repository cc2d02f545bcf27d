using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Analytics;

/// <summary>
/// The start markers at the checkpoints: a contact by the course player ("Player2") logs
/// "Start_Game" with "Checkpointnumber" = the marker's number.
/// </summary>
public abstract class StartCheckpointReport : Component
{
    protected abstract int Number { get; }

    protected override void OnTriggerContact(SceneObject other)
    {
        if (other.Tag == AnalyticsTags.Player2) LogStartcheckpointEvent(AppEvents.Digits(Number));
    }

    /// <summary>Logs this marker's own number whatever <paramref name="checkpointnumber"/> says.</summary>
    public void LogStartcheckpointEvent(string checkpointnumber) =>
        AppEvents.LogWithParameter(World.Social, AppEventNames.StartCheckpoint, AppEventNames.CheckpointNumber, AppEvents.Digits(Number));
}
