namespace Gatebreaker.Game.Analytics;

/// <summary>The start markers at the checkpoints: as a checkpoint marker, with "Start_Game".</summary>
public abstract class StartCheckpointReport : CheckpointReport
{
    protected override string EventName => AppEventNames.StartCheckpoint;

    /// <summary>Logs this marker's own number whatever <paramref name="checkpointnumber"/> says.</summary>
    public void LogStartcheckpointEvent(string checkpointnumber) => Report();
}
