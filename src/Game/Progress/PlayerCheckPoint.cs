namespace Gatebreaker.Game.Progress;

/// <summary>The checkpoint member of the course's last flag, "final".</summary>
public sealed class PlayerCheckPoint : CheckPointBase
{
    protected override string CheckpointTag => ProgressTags.FinalCheckpoint;
}
