using System.Runtime.InteropServices;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Reporting;

/// <summary>
/// One session's funnel by the rules <see cref="Funnel"/> gives, fed either its events (in
/// game-time order) or what a store kept of them: an attempt's Start, Complete, Fail and PLAY each
/// as often as the store likes (every one counts once), an app event's count already made once a
/// fall or a flag. What an attempt holds is not a matter of order; only events without a mode
/// (kept by an earlier version) are numbered by their order, a level at a time.
/// Reusable: <see cref="Clear"/> starts the next session.
/// </summary>
public sealed class SessionCount
{
    private Attempts legacy = new();
    // An attempt is one level's: a result of another level sent under its number is an attempt of that level.
    private readonly Dictionary<(string? Mode, int Number, string Level), AttemptTally> attempts = new(AttemptKeys.Instance);
    private readonly HashSet<(string? Mode, int Number, string Level)> plays = new(AttemptKeys.Instance);
    private readonly Dictionary<string, int> apps = new(StringComparer.Ordinal);
    private readonly HashSet<(string Name, string Params, double At)> seen = [];
    // Kept between sessions: a store's answer counts tens of thousands of them.
    private readonly Dictionary<(string? Mode, string Level), (int Starts, int Completes, int Fails, int? First)> levels = new(RowKeys.Instance);
    private readonly List<KeyValuePair<(string? Mode, int Number, string Level), AttemptTally>> ordered = [];
    private static readonly Comparison<KeyValuePair<(string? Mode, int Number, string Level), AttemptTally>> ByNumber = (x, y) => x.Key.Number.CompareTo(y.Key.Number);

    private struct AttemptTally
    {
        public bool Started, Completed, Failed, Played;
    }

    public void Clear()
    {
        legacy = new Attempts();
        attempts.Clear();
        plays.Clear();
        apps.Clear();
        seen.Clear();
    }

    /// <summary>One of the session's events, in game-time order.</summary>
    public void Add(OutboxEvent e)
    {
        if (e.IsProgression)
        {
            if (e.P2 is { } level) Progression(e.Mode, e.Attempt, level, e.Status);
            return;
        }
        if (e.Name is not { } name) return;
        if (name == Funnel.PlayEvent && e.Mode is { } mode && e.Attempt is int n) Play(mode, n);
        var parameters = e.Params is null ? "" : string.Join('\n', e.Params.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));
        // An earlier version's events say too little to tell a repeat: each counts.
        var once = e.Mode is null ? null
            : name == Funnel.GameOverEvent ? (name, parameters, e.GameTime)
            : Funnel.OncePerSessionEvents.Contains(name) ? (name, parameters, 0.0)
            : ((string, string, double)?)null;
        if (once is { } k && !seen.Add(k)) return;
        App(name, 1);
    }

    /// <summary>
    /// A progression event of a level: of attempt <paramref name="attempt"/> of its mode, or,
    /// without a mode, of the attempt its order gives (a Start opens the level's next one).
    /// </summary>
    public void Progression(string? mode, int? attempt, string level, string? status)
    {
        var number = mode is null ? legacy.Of(level, true, status, level) : attempt;
        if (number is not int n) return;
        Attempt(mode, n, level, status == nameof(ProgressionStatus.Start), status == nameof(ProgressionStatus.Complete), status == nameof(ProgressionStatus.Fail));
    }

    /// <summary>What an attempt of a mode (with its number and level) holds: any of a Start, a Complete and a Fail.</summary>
    public void Attempt(string? mode, int number, string level, bool started, bool completed, bool failed)
    {
        ref var a = ref CollectionsMarshal.GetValueRefOrAddDefault(attempts, (mode, number, level), out _);
        a.Started |= started;
        a.Completed |= completed;
        a.Failed |= failed;
        a.Played |= completed || failed || mode != OutboxEvent.RunnerMode;
    }

    /// <summary>PLAY ("Start game") pressed in an attempt of a mode: that attempt was played, wherever in the session the press falls.</summary>
    public void Play(string mode, int attempt) => plays.Add((mode, attempt, ""));

    /// <summary>App events of a name, each already a count by the rules.</summary>
    public void App(string name, int count) => apps[name] = apps.GetValueOrDefault(name) + count;

    /// <summary>The session's rows by mode and level, and its app events by name.</summary>
    public SessionFunnel Result(string? session)
    {
        levels.Clear();
        ordered.Clear();
        // A row's attempts in their order: its first complete is counted in starts up to it.
        ordered.AddRange(attempts);
        ordered.Sort(ByNumber);
        foreach (var ((mode, number, level), a) in ordered)
        {
            if (!a.Played && !(mode is not null && plays.Contains((mode, number, "")))) continue;
            ref var l = ref CollectionsMarshal.GetValueRefOrAddDefault(levels, (mode, level), out _);
            if (a.Started) l.Starts++;
            if (a.Failed) l.Fails++;
            if (a.Completed)
            {
                l.Completes++;
                l.First ??= l.Starts;
            }
        }
        var rows = new LevelFunnel[levels.Count];
        var i = 0;
        foreach (var (row, l) in levels) rows[i++] = Funnel.Level(row, l.Starts, l.Completes, l.Fails, l.First);
        Array.Sort(rows, (x, y) => Funnel.RowComparer.Compare((x.Mode, x.Level), (y.Mode, y.Level)));
        return new SessionFunnel(session, rows,
            [.. apps.OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => new AppEventCount(a.Key, a.Value))]);
    }

    // Cheap hashes for the few keys of one session; the names are compared in full.
    private sealed class AttemptKeys : IEqualityComparer<(string? Mode, int Number, string Level)>
    {
        public static readonly AttemptKeys Instance = new();

        public bool Equals((string? Mode, int Number, string Level) x, (string? Mode, int Number, string Level) y) =>
            x.Number == y.Number && string.Equals(x.Level, y.Level, StringComparison.Ordinal) && string.Equals(x.Mode, y.Mode, StringComparison.Ordinal);

        public int GetHashCode((string? Mode, int Number, string Level) k) => HashCode.Combine(k.Number, RowKeys.Instance.GetHashCode((k.Mode, k.Level)));
    }

    private sealed class RowKeys : IEqualityComparer<(string? Mode, string Level)>
    {
        public static readonly RowKeys Instance = new();

        public bool Equals((string? Mode, string Level) x, (string? Mode, string Level) y) =>
            string.Equals(x.Level, y.Level, StringComparison.Ordinal) && string.Equals(x.Mode, y.Mode, StringComparison.Ordinal);

        public int GetHashCode((string? Mode, string Level) k) =>
            HashCode.Combine(k.Mode?.Length ?? -1, k.Mode is { Length: > 0 } m ? m[0] : 0, k.Level.Length, k.Level.Length > 0 ? k.Level[^1] : 0, k.Level.Length > 1 ? k.Level[^2] : 0);
    }
}
