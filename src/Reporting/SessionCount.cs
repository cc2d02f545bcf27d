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
    private readonly Dictionary<(string? Mode, int Number, string Level), AttemptTally> attempts = [];
    private readonly HashSet<(string Mode, int Number)> plays = [];
    private readonly Dictionary<string, int> apps = new(StringComparer.Ordinal);
    private readonly HashSet<(string Name, string Params, double At)> seen = [];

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
        var key = (mode, n, level);
        var a = attempts.GetValueOrDefault(key);
        switch (status)
        {
            case nameof(ProgressionStatus.Start): a.Started = true; break;
            case nameof(ProgressionStatus.Complete): a.Completed = a.Played = true; break;
            case nameof(ProgressionStatus.Fail): a.Failed = a.Played = true; break;
        }
        if (mode != OutboxEvent.RunnerMode) a.Played = true;
        attempts[key] = a;
    }

    /// <summary>PLAY ("Start game") pressed in an attempt of a mode: that attempt was played, wherever in the session the press falls.</summary>
    public void Play(string mode, int attempt) => plays.Add((mode, attempt));

    /// <summary>App events of a name, each already a count by the rules.</summary>
    public void App(string name, int count) => apps[name] = apps.GetValueOrDefault(name) + count;

    /// <summary>The session's rows by mode and level, and its app events by name.</summary>
    public SessionFunnel Result(string? session)
    {
        var levels = new Dictionary<(string? Mode, string Level), (int Starts, int Completes, int Fails, int? First)>();
        // A row's attempts in their order: its first complete is counted in starts up to it.
        foreach (var ((mode, number, level), a) in attempts.OrderBy(a => a.Key.Number))
        {
            if (!a.Played && !(mode is not null && plays.Contains((mode, number)))) continue;
            var row = (mode, level);
            var l = levels.GetValueOrDefault(row);
            if (a.Started) l.Starts++;
            if (a.Failed) l.Fails++;
            if (a.Completed)
            {
                l.Completes++;
                l.First ??= l.Starts;
            }
            levels[row] = l;
        }
        return new SessionFunnel(session,
            [.. levels.OrderBy(l => l.Key, Funnel.RowComparer).Select(l => Funnel.Level(l.Key, l.Value.Starts, l.Value.Completes, l.Value.Fails, l.Value.First))],
            [.. apps.OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => new AppEventCount(a.Key, a.Value))]);
    }
}
