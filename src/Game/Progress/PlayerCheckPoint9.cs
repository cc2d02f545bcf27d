/*
 * Ties the behaviour inherited from CheckPointBase to the tag "CheckPoint9".
 */
namespace Gatebreaker.Game.Progress;

public sealed class PlayerCheckPoint9 : CheckPointBase
{
    protected override string CheckpointTag => ProgressTags.CheckPoint9;
}
