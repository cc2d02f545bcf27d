/*
 * Hands FlagMarker a single trigger, the goal popup, from a shared array.
 */
namespace Gatebreaker.Game.Props;

public sealed class check2 : FlagMarker
{
    private static readonly string[] triggers = [PropTriggers.GoalPopup];

    protected override string[] Triggers => triggers;
}
