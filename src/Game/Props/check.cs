namespace Gatebreaker.Game.Props;

public sealed class check : FlagMarker
{
    private static readonly string[] triggers = [PropTriggers.Check2, PropTriggers.Check, PropTriggers.Check2];

    protected override string[] Triggers => triggers;
}
