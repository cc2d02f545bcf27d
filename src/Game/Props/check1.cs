/*
 * Hands FlagMarker a single trigger, confetti, from an array all instances share.
 */
namespace Gatebreaker.Game.Props;

public sealed class check1 : FlagMarker
{
    private static readonly string[] triggers = [PropTriggers.Confetti];

    protected override string[] Triggers => triggers;
}
