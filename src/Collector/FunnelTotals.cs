using Gatebreaker.Reporting;

namespace Gatebreaker.Collector;

/// <summary>
/// The funnel's total over sessions as a store yields them: a few numbers a level and, for the
/// median, each session's attempts to its first complete. The funnel API and the dashboard both
/// add up through it, so they cannot disagree.
/// </summary>
internal sealed class FunnelTotals
{
    private sealed class Total
    {
        public int Starts, Completes, Fails;
        public readonly List<int> Attempts = [];
    }

    private readonly Dictionary<(string? Mode, string Level), Total> levels = [];
    private readonly Dictionary<string, int> apps = new(StringComparer.Ordinal);

    public void Add(SessionTally s)
    {
        foreach (var l in s.Levels)
        {
            if (!levels.TryGetValue((l.Mode, l.Level), out var t)) levels[(l.Mode, l.Level)] = t = new Total();
            t.Starts += l.Starts;
            t.Completes += l.Completes;
            t.Fails += l.Fails;
            if (l.FirstComplete is int a) t.Attempts.Add(a);
        }
        foreach (var a in s.AppEvents) apps[a.Name] = apps.GetValueOrDefault(a.Name) + a.Count;
    }

    /// <summary>The total as the report's session without an id: its rows in the report's order.</summary>
    public SessionFunnel Funnel() => new(null,
        [.. levels.OrderBy(l => l.Key, Reporting.Funnel.RowComparer).Select(l => Level(l.Key.Mode, l.Key.Level, l.Value.Starts, l.Value.Completes, l.Value.Fails, Reporting.Funnel.Median(l.Value.Attempts)))],
        [.. apps.OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => new AppEventCount(a.Key, a.Value))]);

    public static LevelFunnel Level(string? mode, string level, int starts, int completes, int fails, double? attempts) =>
        new(level, starts, completes, fails, starts == 0 ? null : (double)completes / starts, attempts, mode);
}
