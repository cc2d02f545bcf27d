using Gatebreaker.Engine.Reporting;

namespace Gatebreaker.Collector;

/// <summary>
/// One session's funnel as a store counts it: per level its Start events, its attempts that
/// completed and that failed (each once an attempt), and at which attempt it first completed;
/// per app event name how many came.
/// </summary>
public sealed record SessionTally(string Session, IReadOnlyList<LevelTally> Levels, IReadOnlyList<AppEventCount> AppEvents);

/// <param name="FirstComplete">The number of Start events up to the level's first Complete, that one's included; null when it never completed.</param>
public readonly record struct LevelTally(string Level, int Starts, int Completes, int Fails, int? FirstComplete)
{
    /// <summary>A level's count with one more of its progression events, in game-time order.</summary>
    public static LevelFold Fold(string level) => new(level);
}

/// <summary>A level's progression events of one session, folded in game-time order.</summary>
public struct LevelFold(string level)
{
    public int Starts, Completes, Fails;
    public int? FirstComplete;
    public bool Completed, Failed;

    public readonly string Level => level;

    public void Add(string? status)
    {
        switch (status)
        {
            case nameof(ProgressionStatus.Start):
                Starts++;
                Completed = Failed = false;
                break;
            case nameof(ProgressionStatus.Complete) when !Completed:
                Completes++;
                Completed = true;
                FirstComplete ??= Starts;
                break;
            case nameof(ProgressionStatus.Fail) when !Failed:
                Fails++;
                Failed = true;
                break;
        }
    }

    public readonly LevelTally Tally => new(level, Starts, Completes, Fails, FirstComplete);
}
