using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Testing;

/// <summary>What a <see cref="PlayersWorkload"/> is told to make.</summary>
public sealed record PlayersPlan
{
    /// <summary>How many installs, their first days spread evenly over <see cref="Days"/>.</summary>
    public int Installs { get; init; } = 1_000;

    /// <summary>The days installs begin on, from <see cref="FirstDay"/>.</summary>
    public int Days { get; init; } = 7;

    public DateOnly FirstDay { get; init; } = new(2026, 6, 1);

    /// <summary>How long after its first day an install may still play (day 0 is its first).</summary>
    public int PlaysFor { get; init; } = 7;

    public int Seed { get; init; } = 1;

    /// <summary>The share of each day's new installs that play again the next day.</summary>
    public double Day1 { get; init; } = 0.4;

    /// <summary>The share of each day's new installs that play on the seventh day after.</summary>
    public double Day7 { get; init; } = 0.2;

    /// <summary>The chance that an install plays on any other day after its first.</summary>
    public double OtherDays { get; init; } = 0.15;

    /// <summary>Sessions on a day an install plays: from one to this many.</summary>
    public int SessionsPerDay { get; init; } = 3;

    /// <summary>Per mode, the most levels an install reaches; each install's own reach is drawn from one to it.</summary>
    public IReadOnlyDictionary<string, int> Levels { get; init; } = new Dictionary<string, int>
    {
        [OutboxEvent.RunnerMode] = 6,
        [OutboxEvent.CourseMode] = 19,
        [OutboxEvent.RhythmMode] = 5,
    };
}

/// <summary>
/// Simulated installs playing over simulated days, deterministic from the plan's seed: the events
/// each session sends, in batches as the game's sender posts them, with the context the game's
/// reporting session adds (its mode, scene, attempt numbered by <see cref="Attempts"/>, install),
/// and what the generator itself counted, to hold a store's answer against. Each session also
/// sends what the game sends besides a level played: the home scene's runner Start on the way to
/// the menu, a course result's runner Start and its result repeated, a fall's "Game_over" once a
/// collider, a song failed by a miss sent twice. Day-1 and day-7 retention are made exact per
/// cohort (a seeded choice of that many of the day's installs), so a store's answer can be held
/// to the plan within a point.
/// </summary>
public sealed class PlayersWorkload
{
    private const long DayMs = 86_400_000;
    private const int BatchSize = 50;
    private static readonly string[] Modes = [OutboxEvent.RunnerMode, OutboxEvent.CourseMode, OutboxEvent.RhythmMode];

    private readonly List<List<OutboxEvent>> sessions = [];
    private long ids;

    public PlayersWorkload(PlayersPlan plan)
    {
        Plan = plan;
        var random = new Random(plan.Seed);
        var installs = Enumerable.Range(0, plan.Installs).Select(i => new Install(random, i, i * plan.Days / plan.Installs, plan)).ToList();
        foreach (var cohort in installs.GroupBy(i => i.FirstDay))
        {
            var members = cohort.ToList();
            Choose(random, members, plan.Day1).ForEach(i => i.ActiveDays.Add(i.FirstDay + 1));
            Choose(random, members, plan.Day7).ForEach(i => i.ActiveDays.Add(i.FirstDay + 7));
        }
        foreach (var install in installs)
        {
            for (var n = 1; n <= plan.PlaysFor; n++)
                if (n is not (1 or 7) && random.NextDouble() < plan.OtherDays) install.ActiveDays.Add(install.FirstDay + n);
            install.ActiveDays.RemoveWhere(d => d - install.FirstDay > plan.PlaysFor);
            foreach (var day in install.ActiveDays.Order())
            {
                var count = random.Next(1, plan.SessionsPerDay + 1);
                // Sessions of a day one after another, none past midnight.
                var at = (day * DayMs) + (random.Next(0, 6 * 60) * 60_000L);
                for (var s = 0; s < count; s++)
                {
                    var events = Session(random, install, at, NextId);
                    sessions.Add(events);
                    at = events[^1].WallTimeMs + (random.Next(5, 90) * 60_000L);
                }
            }
        }
        Counted = Count(installs, plan);
    }

    public PlayersPlan Plan { get; }

    /// <summary>The range a read should ask for: every day any install played.</summary>
    public (DateOnly From, DateOnly To) Range => (Plan.FirstDay, Plan.FirstDay.AddDays(Plan.Days - 1 + Plan.PlaysFor));

    /// <summary>What the generator counted itself, over <see cref="Range"/>.</summary>
    public PlayersCount Counted { get; }

    public int EventCount => sessions.Sum(s => s.Count);

    /// <summary>Every session's events in batches of at most 50, as the sender posts them, sessions one after another.</summary>
    public IEnumerable<IReadOnlyList<OutboxEvent>> Batches() =>
        sessions.SelectMany(s => s.Chunk(BatchSize)).Select(c => (IReadOnlyList<OutboxEvent>)c);

    private string NextId() => $"{Plan.Seed:x8}{++ids:x24}";

    private static List<Install> Choose(Random random, List<Install> members, double share)
    {
        var count = (int)Math.Round(members.Count * share, MidpointRounding.AwayFromZero);
        return [.. members.OrderBy(_ => random.Next()).Take(count)];
    }

    /// <summary>One install's state as it plays: where it has got to in each mode, and what it did.</summary>
    private sealed class Install
    {
        public Install(Random random, int number, int day, PlayersPlan plan)
        {
            Id = $"{plan.Seed:x8}{number:x8}".PadRight(32, 'a');
            FirstDay = UnixDay(plan.FirstDay) + day;
            ActiveDays.Add(FirstDay);
            foreach (var (mode, most) in plan.Levels) Reach[mode] = random.Next(1, most + 1);
        }

        public string Id { get; }
        public long FirstDay { get; }
        public HashSet<long> ActiveDays { get; } = [];
        public Dictionary<string, int> Reach { get; } = [];
        public Dictionary<string, int> Level { get; } = [];
        public List<(long First, long Last)> Sessions { get; } = [];

        /// <summary>Counted attempts per mode and level, in the order played: whether each started and completed.</summary>
        public Dictionary<(string Mode, string Level), List<(bool Started, bool Completed)>> Attempts { get; } = [];

        /// <summary>Per mode, the level of the last counted attempt.</summary>
        public Dictionary<string, string> Last { get; } = [];
    }

    private sealed class Sender(string session, string install, long start, Func<string> id)
    {
        private readonly Attempts attempts = new();
        private double time;

        public List<OutboxEvent> Events { get; } = [];

        public long Now => start + (long)(time * 1000);

        public void Wait(double seconds) => time += seconds;

        public void Progression(int scene, string mode, ProgressionStatus status, string level) => Keep(scene, mode, new OutboxEvent
        {
            Id = "", Session = session, Client = OutboxEvent.AnalyticsClient, Kind = OutboxEvent.ProgressionKind,
            GameTime = 0, WallTimeMs = 0, Status = status.ToString(), P1 = "World1", P2 = level,
        });

        public void App(int scene, string mode, string name, string? number = null) => Keep(scene, mode, new OutboxEvent
        {
            Id = "", Session = session, Client = OutboxEvent.SocialClient, Kind = OutboxEvent.AppEventKind,
            GameTime = 0, WallTimeMs = 0, Name = name, Value = 0,
            Params = number is null ? null : new Dictionary<string, string> { ["Checkpointnumber"] = number },
        });

        private void Keep(int scene, string mode, OutboxEvent e)
        {
            time += 0.05;
            Events.Add(e with
            {
                Id = id(),
                GameTime = time,
                WallTimeMs = Now,
                Mode = mode,
                Scene = scene,
                Install = install,
                Attempt = attempts.Of(mode, e.IsProgression, e.Status, e.P2),
            });
        }
    }

    private static List<OutboxEvent> Session(Random random, Install install, long start, Func<string> id)
    {
        var session = $"{random.Next():x8}{random.Next():x8}{random.Next():x8}{random.Next():x8}";
        var send = new Sender(session, install.Id, start, id);
        // The home scene's runner Start as the game opens on its way to the menu: no play.
        send.Progression(0, OutboxEvent.RunnerMode, ProgressionStatus.Start, "Level" + install.Level.GetValueOrDefault(OutboxEvent.RunnerMode, 1));
        send.Wait(random.Next(2, 20));
        var plays = random.Next(1, 6);
        for (var p = 0; p < plays; p++)
        {
            var mode = Modes[random.Next(Modes.Length)];
            var reach = install.Reach.GetValueOrDefault(mode);
            if (reach == 0) continue;
            var number = install.Level.GetValueOrDefault(mode, 1);
            var level = "Level" + number;
            // Below its reach a player completes a level one time in two; at its reach, never.
            var completes = number < reach && random.Next(2) == 0;
            Play(random, send, mode, level, completes);
            if (!install.Attempts.TryGetValue((mode, level), out var list)) install.Attempts[(mode, level)] = list = [];
            list.Add((true, completes));
            install.Last[mode] = level;
            if (completes) install.Level[mode] = number + 1;
            send.Wait(random.Next(1, 30));
        }
        install.Sessions.Add((send.Events[0].WallTimeMs, send.Events[^1].WallTimeMs));
        return send.Events;
    }

    private static void Play(Random random, Sender send, string mode, string level, bool completes)
    {
        var result = completes ? ProgressionStatus.Complete : ProgressionStatus.Fail;
        switch (mode)
        {
            case OutboxEvent.RunnerMode:
                send.Progression(0, mode, ProgressionStatus.Start, level);
                send.App(0, mode, Funnel.PlayEvent);
                send.Wait(random.Next(10, 120));
                send.Progression(0, mode, result, level);
                break;
            case OutboxEvent.CourseMode:
                send.Progression(2, mode, ProgressionStatus.Start, level);
                var flags = random.Next(0, 5);
                for (var f = 1; f <= flags; f++)
                {
                    send.Wait(random.Next(5, 40));
                    send.App(2, mode, "Check_point", f.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
                send.Wait(random.Next(5, 40));
                if (!completes)
                    for (var collider = 0; collider < 3; collider++) send.App(2, mode, Funnel.GameOverEvent, "1");
                // The result switches the runner on, whose start step sends a Start of its own; the
                // result is sent on every frame until the scene changes.
                send.Progression(2, OutboxEvent.RunnerMode, ProgressionStatus.Start, "Level1");
                send.Progression(2, mode, result, level);
                send.Progression(2, mode, result, level);
                break;
            default:
                send.Progression(3, mode, ProgressionStatus.Start, level);
                send.Wait(random.Next(30, 150));
                send.Progression(3, mode, result, level);
                // A song ended by a miss fails twice.
                if (!completes) send.Progression(3, mode, result, level);
                break;
        }
    }

    private static long UnixDay(DateOnly day) => day.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;

    private static PlayersCount Count(List<Install> installs, PlayersPlan plan)
    {
        var from = UnixDay(plan.FirstDay);
        var to = from + plan.Days - 1 + plan.PlaysFor;
        var days = new List<CountedDay>();
        var cohorts = new List<CountedCohort>();
        for (var day = from; day <= to; day++)
        {
            var date = plan.FirstDay.AddDays((int)(day - from));
            var cohort = installs.Where(i => i.FirstDay == day).ToList();
            days.Add(new CountedDay(date, installs.Count(i => i.ActiveDays.Contains(day)), cohort.Count));
            if (cohort.Count > 0)
                cohorts.Add(new CountedCohort(date, cohort.Count, cohort.Count(i => i.ActiveDays.Contains(day + 1)), cohort.Count(i => i.ActiveDays.Contains(day + 7))));
        }
        var playing = installs.Where(i => i.Sessions.Count > 0).ToList();
        var perPlayer = playing.Select(i => (double)i.Sessions.Count).Order().ToList();
        var lengths = playing.SelectMany(i => i.Sessions).Select(s => (s.Last - s.First) / 1000.0).Order().ToList();
        var sessions = new CountedSessions(playing.Count, lengths.Count, (double)lengths.Count / playing.Count,
            Percentile(perPlayer, 0.5), Percentile(lengths, 0.5), Percentile(lengths, 0.9));
        var levels = installs
            .SelectMany(i => i.Attempts.Select(a => (Install: i, a.Key.Mode, a.Key.Level, Attempts: a.Value)))
            .GroupBy(a => (a.Mode, a.Level))
            .OrderBy(g => ((string?)g.Key.Mode, g.Key.Level), Funnel.RowComparer)
            .Select(g =>
            {
                var toFirst = g.Where(a => a.Attempts.Any(x => x.Completed))
                    .Select(a => a.Attempts.Take(a.Attempts.FindIndex(x => x.Completed) + 1).Count(x => x.Started))
                    .ToList();
                return new CountedLevel(g.Key.Mode, g.Key.Level,
                    g.Count(a => a.Attempts.Any(x => x.Started)), toFirst.Count, Funnel.Median(toFirst),
                    g.Count(a => a.Install.Last[a.Mode] == a.Level));
            })
            .ToList();
        return new PlayersCount(days, cohorts, sessions, levels);
    }

    /// <summary>The value at rank (n - 1) p of sorted values, interpolated between the two nearest.</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double p)
    {
        var rank = (sorted.Count - 1) * p;
        var low = (int)Math.Floor(rank);
        var high = Math.Min(low + 1, sorted.Count - 1);
        return sorted[low] + ((sorted[high] - sorted[low]) * (rank - low));
    }
}

/// <summary>What a <see cref="PlayersWorkload"/> counted of its own installs, over its whole range.</summary>
public sealed record PlayersCount(
    IReadOnlyList<CountedDay> Days, IReadOnlyList<CountedCohort> Cohorts, CountedSessions Sessions, IReadOnlyList<CountedLevel> Levels);

public sealed record CountedDay(DateOnly Day, int Players, int NewPlayers);

/// <summary>A first-day cohort: its size and how many of it played on the next day and on the seventh after.</summary>
public sealed record CountedCohort(DateOnly Day, int Size, int Day1, int Day7);

public sealed record CountedSessions(int Players, int Sessions, double PerPlayerMean, double PerPlayerP50, double LengthP50Seconds, double LengthP90Seconds);

/// <summary>A level per player: who started it, who completed it, the median of their starts to the first complete, who stopped there.</summary>
public sealed record CountedLevel(string Mode, string Level, int Started, int Completed, double? MedianAttemptsToFirstComplete, int Stopped);
