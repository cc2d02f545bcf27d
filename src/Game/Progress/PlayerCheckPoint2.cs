/*
 * Ties the behaviour inherited from CheckPointBase to the tag "CheckPoint2".
 */
namespace Gatebreaker.Game.Progress;

public sealed class PlayerCheckPoint2 : CheckPointBase
{
    protected override string CheckpointTag => ProgressTags.CheckPoint2;
}
