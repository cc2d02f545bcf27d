namespace Gatebreaker.Game.Props;

public sealed class fim : FlagMarker
{
    private static readonly string[] triggers = [PropTriggers.Fim];

    protected override string[] Triggers => triggers;
}
