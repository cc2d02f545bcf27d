/*
 * Ties the behaviour inherited from CheckPointBase to the tag "CheckPoint5".
 */
namespace Gatebreaker.Game.Progress;

public sealed class PlayerCheckPoint5 : CheckPointBase
{
    protected override string CheckpointTag => ProgressTags.CheckPoint5;
}
