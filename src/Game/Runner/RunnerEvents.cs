namespace Gatebreaker.Game.Runner;

/// <summary>The names of the runner's progression events.</summary>
public static class RunnerEvents
{
    public const string World1 = "World1";

    /// <summary>Followed directly by the level's decimal digits: "Level3".</summary>
    public const string LevelPrefix = "Level";
}
