/*
 * Ties the behaviour inherited from CheckPointBase to the tag "CheckPoint8".
 */
namespace Gatebreaker.Game.Progress;

public sealed class PlayerCheckPoint8 : CheckPointBase
{
    protected override string CheckpointTag => ProgressTags.CheckPoint8;
}
