/*
 * Ties the behaviour inherited from CheckPointBase to the tag "CheckPoint6".
 */
namespace Gatebreaker.Game.Progress;

public sealed class PlayerCheckPoint6 : CheckPointBase
{
    protected override string CheckpointTag => ProgressTags.CheckPoint6;
}
