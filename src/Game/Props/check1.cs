namespace Gatebreaker.Game.Props;

public sealed class check1 : FlagMarker
{
    private static readonly string[] triggers = [PropTriggers.Confe];

    protected override string[] Triggers => triggers;
}
