/*
 * Ties the behaviour inherited from CheckPointBase to the tag "CheckPoint1".
 */
namespace Gatebreaker.Game.Progress;

public sealed class PlayerCheckPoint1 : CheckPointBase
{
    protected override string CheckpointTag => ProgressTags.CheckPoint1;
}
