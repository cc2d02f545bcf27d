namespace Gatebreaker.Game.Runner.Feedback;

/// <summary>What a <see cref="RunnerCountText"/> shows.</summary>
public enum RunnerCount
{
    /// <summary>Walls smashed in this attempt.</summary>
    Walls,
    /// <summary>The best wall count of any attempt.</summary>
    Record,
}
