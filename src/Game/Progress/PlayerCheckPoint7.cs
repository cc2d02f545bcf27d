/*
 * Ties the behaviour inherited from CheckPointBase to the tag "CheckPoint7".
 */
namespace Gatebreaker.Game.Progress;

public sealed class PlayerCheckPoint7 : CheckPointBase
{
    protected override string CheckpointTag => ProgressTags.CheckPoint7;
}
