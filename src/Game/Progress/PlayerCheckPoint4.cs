/*
 * Ties the behaviour inherited from CheckPointBase to the tag "CheckPoint4".
 */
namespace Gatebreaker.Game.Progress;

public sealed class PlayerCheckPoint4 : CheckPointBase
{
    protected override string CheckpointTag => ProgressTags.CheckPoint4;
}
