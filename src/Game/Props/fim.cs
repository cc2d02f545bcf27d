/*
 * Hands FlagMarker a single trigger, the finish popup, from a shared array.
 */
namespace Gatebreaker.Game.Props;

public sealed class fim : FlagMarker
{
    private static readonly string[] triggers = [PropTriggers.FinishPopup];

    protected override string[] Triggers => triggers;
}
