/*
 * Ties the behaviour inherited from CheckPointBase to the tag "CheckPoint3".
 */
namespace Gatebreaker.Game.Progress;

public sealed class PlayerCheckPoint3 : CheckPointBase
{
    protected override string CheckpointTag => ProgressTags.CheckPoint3;
}
