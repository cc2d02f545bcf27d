using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Outbox;
using Microsoft.Data.Sqlite;

namespace Gatebreaker.Collector;

/// <summary>
/// Who played, kept beside the funnel in the same transactions: per install the UTC days it sent
/// on, per session its install and last wall time, per attempt what it holds. Each is folded in
/// an order-free way (an or, a min, a max), so events arriving late or out of order need no
/// recount; a commit adds one row write a distinct install-day, session and attempt, however
/// many events it holds. A players read is then a few aggregate queries over those tables.
/// </summary>
public sealed partial class SqliteEventStore
{
    private const long DayMs = 86_400_000;

    /// <summary>What one commit saw of a session: its first and last wall times and its install.</summary>
    private struct SessionSeen
    {
        public long First, Last;
        public string? Install;
    }

    /// <summary>What one commit saw of an attempt, folded as the attempts table folds it.</summary>
    private struct AttemptSeen
    {
        public string? Install, Level;
        public bool Started, Completed, Played;
        public long First;
    }

    private readonly Dictionary<(string Key, string Session), SessionSeen> sessionsSeen = [];
    private readonly HashSet<(string Key, string Install, long Day)> daysSeen = [];
    private readonly Dictionary<(string Key, string Session, string Mode, int Attempt), AttemptSeen> attemptsSeen = [];

    /// <summary>
    /// The players' tables, made once: filled from the events an earlier collector stored, in the
    /// same transaction, so a store is never seen with some of them.
    /// </summary>
    private static void AddPlayers(SqliteConnection connection, Action<string> log)
    {
        using var has = connection.CreateCommand();
        has.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'install_days'";
        if ((long)has.ExecuteScalar()! == 1) return;
        using var transaction = connection.BeginTransaction();
        Execute(connection, """
            ALTER TABLE sessions ADD COLUMN last_wall_ms INTEGER;
            ALTER TABLE sessions ADD COLUMN install TEXT;
            CREATE TABLE install_days (
                key TEXT NOT NULL, install TEXT NOT NULL, day INTEGER NOT NULL,
                PRIMARY KEY (key, install, day)
            ) WITHOUT ROWID;
            CREATE INDEX install_days_by_day ON install_days (key, day);
            CREATE TABLE attempts (
                key TEXT NOT NULL, session TEXT NOT NULL, mode TEXT NOT NULL, attempt INTEGER NOT NULL,
                install TEXT, level TEXT, started INTEGER NOT NULL, completed INTEGER NOT NULL, played INTEGER NOT NULL,
                first_wall_ms INTEGER NOT NULL,
                PRIMARY KEY (key, session, mode, attempt)
            ) WITHOUT ROWID;
            """, transaction);
        using var any = connection.CreateCommand();
        any.Transaction = transaction;
        any.CommandText = "SELECT EXISTS (SELECT 1 FROM events WHERE install IS NOT NULL OR mode IS NOT NULL)";
        var filled = (long)any.ExecuteScalar()! == 1;
        if (filled)
        {
            // Once, and long on a large store (about 50 s for 10 million events): said before it starts.
            log($"collector: {connection.DataSource}: making the players' tables from the events stored before");
            FillPlayers(connection, transaction);
        }
        transaction.Commit();
        if (filled) log($"collector: {connection.DataSource}: the players' tables were made from the events stored before");
    }

    /// <summary>The players' tables made from the events stored, by the rules the writer folds them with.</summary>
    internal static void FillPlayers(SqliteConnection connection, SqliteTransaction transaction)
    {
        using var fill = connection.CreateCommand();
        fill.Transaction = transaction;
        // A large store takes longer than a command's usual half minute, once.
        fill.CommandTimeout = 0;
        fill.CommandText = $"""
            INSERT INTO install_days SELECT DISTINCT key, install, wall_time_ms / {DayMs} FROM events WHERE install IS NOT NULL;
            UPDATE sessions SET last_wall_ms = s.last, install = s.install
                FROM (SELECT key, session, max(wall_time_ms) AS last, min(install) AS install FROM events GROUP BY key, session) AS s
                WHERE sessions.key = s.key AND sessions.session = s.session;
            INSERT INTO attempts
                SELECT key, session, mode, attempt, min(install),
                    min(CASE WHEN kind = 'progression' THEN p2 END),
                    max(kind = 'progression' AND p2 IS NOT NULL AND status = 'Start'),
                    max(kind = 'progression' AND p2 IS NOT NULL AND status = 'Complete'),
                    max((kind = 'progression' AND p2 IS NOT NULL AND (status IN ('Complete', 'Fail') OR mode <> '{OutboxEvent.RunnerMode}'))
                        OR (kind = 'app_event' AND name = '{Funnel.PlayEvent}')),
                    min(wall_time_ms)
                FROM events WHERE mode IS NOT NULL AND attempt IS NOT NULL GROUP BY key, session, mode, attempt;
            """;
        fill.ExecuteNonQuery();
    }

    /// <summary>Folds one newly stored event into what this commit saw.</summary>
    private void SeePlayer(string key, OutboxEvent e)
    {
        var s = (key, e.Session);
        if (sessionsSeen.TryGetValue(s, out var seen))
        {
            seen.First = Math.Min(seen.First, e.WallTimeMs);
            seen.Last = Math.Max(seen.Last, e.WallTimeMs);
            seen.Install = Least(seen.Install, e.Install);
        }
        else seen = new SessionSeen { First = e.WallTimeMs, Last = e.WallTimeMs, Install = e.Install };
        sessionsSeen[s] = seen;
        if (e.Install is { } install) daysSeen.Add((key, install, e.WallTimeMs / DayMs));
        if (e.Mode is not { } mode || e.Attempt is not int number) return;
        var a = (key, e.Session, mode, number);
        var attempt = attemptsSeen.TryGetValue(a, out var was) ? was : new AttemptSeen { First = e.WallTimeMs };
        attempt.First = Math.Min(attempt.First, e.WallTimeMs);
        attempt.Install = Least(attempt.Install, e.Install);
        if (e.IsProgression && e.P2 is { } level)
        {
            attempt.Level = Least(attempt.Level, level);
            attempt.Started |= e.Status == nameof(ProgressionStatus.Start);
            attempt.Completed |= e.Status == nameof(ProgressionStatus.Complete);
            // The report's rule: a runner attempt is played once PLAY was pressed in it or it has a result.
            attempt.Played |= e.Status is nameof(ProgressionStatus.Complete) or nameof(ProgressionStatus.Fail) || mode != OutboxEvent.RunnerMode;
        }
        else if (!e.IsProgression && e.Name == Funnel.PlayEvent)
        {
            attempt.Played = true;
        }
        attemptsSeen[a] = attempt;
    }

    private static string? Least(string? a, string? b) => a is null ? b : b is null || string.CompareOrdinal(a, b) <= 0 ? a : b;

    public Task<PlayersReport> PlayersAsync(string key, DateOnly from, DateOnly to, CancellationToken cancel) => Task.Run(() =>
    {
        using var connection = Open(path);
        // One snapshot for the whole read: every figure from one moment.
        using var transaction = connection.BeginTransaction(deferred: true);
        var (first, last) = (UnixDay(from), UnixDay(to));
        var (fromMs, toMs) = (first * DayMs, ((last + 1) * DayMs) - 1);
        SqliteCommand Query(string sql)
        {
            var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            command.Parameters.AddWithValue("$key", key);
            command.Parameters.AddWithValue("$first", first);
            command.Parameters.AddWithValue("$last", last);
            command.Parameters.AddWithValue("$from_ms", fromMs);
            command.Parameters.AddWithValue("$to_ms", toMs);
            return command;
        }

        long? dataEnd;
        using (var end = Query("SELECT max(day) FROM install_days WHERE key = $key"))
            dataEnd = end.ExecuteScalar() is long d ? d : null;

        var players = new Dictionary<long, int>();
        using (var daily = Query("SELECT day, count(*) FROM install_days WHERE key = $key AND day BETWEEN $first AND $last GROUP BY day"))
        using (var rows = daily.ExecuteReader())
            while (rows.Read()) players[rows.GetInt64(0)] = rows.GetInt32(1);

        var cohorts = new Dictionary<long, (int Size, int Day1, int Day7, int Day30)>();
        using (var retained = Query("""
            WITH f AS (SELECT install, min(day) AS first FROM install_days WHERE key = $key GROUP BY install)
            SELECT first, count(*),
                sum(EXISTS (SELECT 1 FROM install_days d WHERE d.key = $key AND d.install = f.install AND d.day = f.first + 1)),
                sum(EXISTS (SELECT 1 FROM install_days d WHERE d.key = $key AND d.install = f.install AND d.day = f.first + 7)),
                sum(EXISTS (SELECT 1 FROM install_days d WHERE d.key = $key AND d.install = f.install AND d.day = f.first + 30))
            FROM f WHERE first BETWEEN $first AND $last GROUP BY first
            """))
        using (var rows = retained.ExecuteReader())
            while (rows.Read()) cohorts[rows.GetInt64(0)] = (rows.GetInt32(1), rows.GetInt32(2), rows.GetInt32(3), rows.GetInt32(4));

        var days = new List<PlayersDay>();
        var retention = new List<RetentionCohort>();
        for (var day = first; day <= last; day++)
        {
            var cohort = cohorts.GetValueOrDefault(day);
            days.Add(new PlayersDay(Date(day), players.GetValueOrDefault(day), cohort.Size));
            if (cohort.Size == 0) continue;
            double? Share(int n, int retainedCount) =>
                day + n > last || dataEnd is not long end || day + n > end ? null : (double)retainedCount / cohort.Size;
            retention.Add(new RetentionCohort(Date(day), cohort.Size, Share(1, cohort.Day1), Share(7, cohort.Day7), Share(30, cohort.Day30)));
        }

        const string InRange = "SELECT install, last_wall_ms - first_wall_ms AS length FROM sessions WHERE key = $key AND install IS NOT NULL AND first_wall_ms BETWEEN $from_ms AND $to_ms";
        var perPlayer = new List<(int Sessions, int Players)>();
        using (var counts = Query($"SELECT n, count(*) FROM (SELECT count(*) AS n FROM ({InRange}) GROUP BY install) GROUP BY n ORDER BY n"))
        using (var rows = counts.ExecuteReader())
            while (rows.Read()) perPlayer.Add((rows.GetInt32(0), rows.GetInt32(1)));
        var sessionCount = perPlayer.Sum(p => (long)p.Sessions * p.Players);
        var playerCount = perPlayer.Sum(p => (long)p.Players);
        double? p50 = null, p90 = null;
        if (sessionCount > 0)
        {
            // Only the four ranks the two percentiles lie between are read back.
            var ranks = new[] { Rank(sessionCount, 0.5), Rank(sessionCount, 0.9) };
            var wanted = ranks.SelectMany(r => new[] { r, Math.Min(r + 1, sessionCount - 1) }).Distinct().ToList();
            var lengths = new Dictionary<long, double>();
            using (var ranked = Query($"SELECT r, length FROM (SELECT length, row_number() OVER (ORDER BY length) - 1 AS r FROM ({InRange})) WHERE r IN ({string.Join(", ", wanted)})"))
            using (var rows = ranked.ExecuteReader())
                while (rows.Read()) lengths[rows.GetInt64(0)] = rows.GetInt64(1) / 1000.0;
            p50 = Between(lengths, sessionCount, 0.5);
            p90 = Between(lengths, sessionCount, 0.9);
        }
        var sessions = new SessionFigures(playerCount, sessionCount,
            playerCount == 0 ? null : (double)sessionCount / playerCount,
            Percentile(perPlayer, playerCount, 0.5),
            p50, p90);

        // Each player's counted attempts of the range, in the order they began, in one pass of
        // running sums over a player's attempts of a level: the row where the completes first
        // reach one holds the starts up to the first complete, the row where the starts first
        // reach one marks a player who started. Grouped by that figure, a row a player who
        // completed (its count) and the rest together.
        const string Counted = """
            SELECT install, mode, level, session, attempt, started, completed, first_wall_ms FROM attempts
            WHERE key = $key AND install IS NOT NULL AND level IS NOT NULL AND played AND first_wall_ms BETWEEN $from_ms AND $to_ms
            """;
        var levels = new Dictionary<(string Mode, string Level), (int Started, int Completed, List<(int Attempts, int Players)> ToFirst, int Stopped)>();
        (int, int, List<(int, int)>, int) Row((string, string) at) =>
            levels.TryGetValue(at, out var row) ? row : (0, 0, [], 0);
        using (var perLevel = Query($"""
            SELECT mode, level, first, count(*), sum(started AND starts = 1), sum(completed AND completes = 1) FROM (
                SELECT mode, level, started, completed, sum(started) OVER w AS starts, sum(completed) OVER w AS completes,
                    CASE WHEN completed AND sum(completed) OVER w = 1 THEN sum(started) OVER w END AS first
                FROM ({Counted})
                WINDOW w AS (PARTITION BY install, mode, level ORDER BY first_wall_ms, session, attempt ROWS UNBOUNDED PRECEDING))
            GROUP BY mode, level, first
            """))
        using (var rows = perLevel.ExecuteReader())
            while (rows.Read())
            {
                var at = (rows.GetString(0), rows.GetString(1));
                var (started, completed, toFirst, stopped) = Row(at);
                if (!rows.IsDBNull(2)) toFirst.Add((rows.GetInt32(2), rows.GetInt32(3)));
                levels[at] = (started + rows.GetInt32(4), completed + rows.GetInt32(5), toFirst, stopped);
            }
        // A player's latest attempt of a mode by SQLite's rule for a bare column beside max(): it is
        // the row that holds the max, here of the attempt's start, session and number.
        using (var stops = Query($"""
            SELECT mode, level, count(*) FROM (
                SELECT mode, level, max(printf('%015d%s%010d', first_wall_ms, session, attempt)) FROM ({Counted}) GROUP BY install, mode)
            GROUP BY mode, level
            """))
        using (var rows = stops.ExecuteReader())
            while (rows.Read())
            {
                var at = (rows.GetString(0), rows.GetString(1));
                var (started, completed, toFirst, _) = Row(at);
                levels[at] = (started, completed, toFirst, rows.GetInt32(2));
            }
        var levelList = levels
            .OrderBy(l => ((string?)l.Key.Mode, l.Key.Level), Funnel.RowComparer)
            .Select(l =>
            {
                var (started, completed, toFirst, stopped) = l.Value;
                var sorted = toFirst.OrderBy(t => t.Attempts).ToList();
                return new PlayerLevel(l.Key.Mode, l.Key.Level, started, completed, Percentile(sorted, sorted.Sum(t => (long)t.Players), 0.5), stopped);
            })
            .ToList();
        return new PlayersReport(from, to, days, retention, sessions, levelList);
    }, cancel);

    private static long UnixDay(DateOnly day) => day.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;

    private static DateOnly Date(long unixDay) => DateOnly.FromDayNumber((int)(unixDay + DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber));

    private static long Rank(long count, double p) => (long)Math.Floor((count - 1) * p);

    /// <summary>The percentile from the values read at its two ranks, as <see cref="PlayersReport.Percentile"/> takes it.</summary>
    private static double Between(Dictionary<long, double> at, long count, double p)
    {
        var rank = (count - 1) * p;
        var low = Rank(count, p);
        var high = Math.Min(low + 1, count - 1);
        return at[low] + ((at[high] - at[low]) * (rank - low));
    }

    /// <summary>A percentile of values given as (value, how many), sorted by value.</summary>
    private static double? Percentile(IReadOnlyList<(int Value, int Count)> sorted, long count, double p)
    {
        if (count == 0) return null;
        var rank = (count - 1) * p;
        var low = (long)Math.Floor(rank);
        var high = Math.Min(low + 1, count - 1);
        double At(long r)
        {
            foreach (var (value, n) in sorted)
            {
                if (r < n) return value;
                r -= n;
            }
            throw new InvalidOperationException("a rank past the values");
        }
        var (a, b) = (At(low), At(high));
        return a + ((b - a) * (rank - low));
    }
}
