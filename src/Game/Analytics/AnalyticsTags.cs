namespace Gatebreaker.Game.Analytics;

/// <summary>The tags the markers react to.</summary>
public static class AnalyticsTags
{
    /// <summary>The runner's and the course player's object: end of run, level achieved, start of game.</summary>
    public const string Player = "Player";

    /// <summary>The course player's object: level starts, checkpoints, start markers.</summary>
    public const string Player2 = "Player2";
}
