/*
 * Hands FlagMarker a single trigger, the star, from a shared array.
 */
namespace Gatebreaker.Game.Props;

public sealed class fim1 : FlagMarker
{
    private static readonly string[] triggers = [PropTriggers.Star];

    protected override string[] Triggers => triggers;
}
