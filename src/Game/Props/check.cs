/*
 * Hands FlagMarker three triggers from one shared array, the flash standing both first and last.
 */
namespace Gatebreaker.Game.Props;

public sealed class check : FlagMarker
{
    private static readonly string[] triggers = [PropTriggers.CheckpointFlash, PropTriggers.CheckpointPopup, PropTriggers.CheckpointFlash];

    protected override string[] Triggers => triggers;
}
