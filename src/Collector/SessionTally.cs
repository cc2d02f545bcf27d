using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Collector;

/// <summary>
/// One session's funnel as a store counts it: per level its Start events, its attempts that
/// completed and that failed (each once an attempt), and at which attempt it first completed;
/// per app event name how many came.
/// </summary>
public sealed record SessionTally(string Session, IReadOnlyList<LevelTally> Levels, IReadOnlyList<AppEventCount> AppEvents)
{
    /// <summary>A session counted from all its events by the report's rules (for events that carry their mode and attempt).</summary>
    public static SessionTally Of(string session, IEnumerable<OutboxEvent> events) => Of(Funnel.Compute(events).Sessions.Single() with { Session = session });

    /// <summary>A session's funnel as <see cref="SessionCount"/> or the report counted it.</summary>
    public static SessionTally Of(SessionFunnel s) => new(s.Session!,
        [.. s.Levels.Select(l => new LevelTally(l.Level, l.Starts, l.Completes, l.Fails,
            l.MedianAttemptsToFirstComplete is double a ? (int)a : null, l.Mode))],
        s.AppEvents);
}

/// <param name="Level">The level's name (the events' second name).</param>
/// <param name="Starts">Its Start events.</param>
/// <param name="Completes">Its attempts that completed, each once.</param>
/// <param name="Fails">Its attempts that failed, each once.</param>
/// <param name="FirstComplete">The number of Start events up to the level's first Complete, that one's included; null when it never completed.</param>
/// <param name="Mode">The mode its events were sent in; null for events of an earlier version, which carry none.</param>
public readonly record struct LevelTally(string Level, int Starts, int Completes, int Fails, int? FirstComplete, string? Mode = null)
{
    /// <summary>A level's count with one more of its progression events, in game-time order.</summary>
    public static LevelFold Fold(string level) => new(level);
}

/// <summary>A level's progression events of one session, folded in game-time order.</summary>
public struct LevelFold(string level)
{
    public int Starts { get; private set; }

    public int Completes { get; private set; }

    public int Fails { get; private set; }

    public int? FirstComplete { get; private set; }

    /// <summary>Whether the attempt under way has completed yet.</summary>
    public bool Completed { get; private set; }

    /// <summary>Whether the attempt under way has failed yet.</summary>
    public bool Failed { get; private set; }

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
