using System.Runtime.CompilerServices;
using System.Text.Json;
using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Reporting.Storage;
using Microsoft.Data.Sqlite;

namespace Gatebreaker.Collector;

/// <summary>
/// Events in one SQLite file, unique by key and id. Requests are committed in groups (one
/// transaction and one sync for every batch that queued meanwhile), which is where the rate is
/// won: the id index makes each row cost, a commit per request would make each request cost far
/// more. The funnel is kept up to date in the same transactions, in small tables of counts per
/// session (its first wall time, each level's counts, each app event's), so a report reads a few
/// rows a session instead of every event. A commit counts each level's events in game-time order
/// whatever order they came in; a level with events older than ones an earlier commit counted is
/// marked: a report counts it from its events, and the writer counts it again for good when no
/// request waits, a few at a time (never in a request's commit, which out-of-order events would
/// otherwise make as slow as the level is long).
/// </summary>
public sealed partial class SqliteEventStore : IEventStore, IMeteredStore
{
    /// <summary>The schema this version writes: 1 was events unique by id alone, with no key and no counts.</summary>
    private const int Schema = 2;

    private readonly string path;
    private readonly SqliteConnection writer;
    private readonly EventInsert insert;
    private readonly SqliteCommand level, session, app, installDay, attempt, locks;
    private readonly GroupCommitter<(string Key, IReadOnlyList<OutboxEvent> Events)> committer;
    private readonly WalCheckpointer checkpointer;
    private readonly HashSet<(string Key, string Session)> withContext = [];
    private readonly Dictionary<(string Key, string Session, string Name), int> appCounts = [];
    private readonly HashSet<(string Key, string Install)> locked = [];
    private readonly List<LevelEvent> levelEvents = [];
    private bool unsynced;

    /// <summary>A progression event a commit stored, to be counted with the rest of its level's.</summary>
    private readonly record struct LevelEvent(string Key, string Session, string Level, double Time, string Id, string? Status);

    private static readonly Comparer<LevelEvent> GameTimeOrder = Comparer<LevelEvent>.Create((a, b) =>
    {
        var by = string.CompareOrdinal(a.Key, b.Key);
        if (by == 0) by = string.CompareOrdinal(a.Session, b.Session);
        if (by == 0) by = string.CompareOrdinal(a.Level, b.Level);
        if (by == 0) by = a.Time.CompareTo(b.Time);
        return by != 0 ? by : string.CompareOrdinal(a.Id, b.Id);
    });

    private SqliteEventStore(string path, Action<string> log, StoreLimits limits)
    {
        this.path = path;
        writer = Open(path);
        Execute(writer, """
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = FULL;
            PRAGMA cache_size = -65536;
            """);
        Migrate(writer, log);
        AddContext(writer);
        // The lock each install's first events brought, which its erase request must open.
        Execute(writer, "CREATE TABLE IF NOT EXISTS erase_locks (key TEXT NOT NULL, install TEXT NOT NULL, lock TEXT NOT NULL, PRIMARY KEY (key, install)) WITHOUT ROWID");
        AddPlayers(writer, log);
        insert = new EventInsert(writer);
        // A commit's events of one level, folded in game-time order, added to the level's counts
        // as LevelFold would have gone on counting them; ones that reach back before the level's
        // last counted event mark it for a count from its events.
        level = Command("""
            INSERT INTO session_levels (key, session, level, starts, completes, fails, first_complete, completed, failed, last_time, last_id, dirty)
            VALUES ($key, $session, $level, $starts, $completes, $fails, $first_complete, $completed, $failed, $last_time, $last_id, 0)
            ON CONFLICT (key, session, level) DO UPDATE SET
                starts = starts + excluded.starts,
                completes = completes + excluded.completes - ($lead_complete AND completed),
                fails = fails + excluded.fails - ($lead_fail AND failed),
                first_complete = coalesce(first_complete, starts + excluded.first_complete),
                completed = excluded.completed OR (completed AND excluded.starts = 0),
                failed = excluded.failed OR (failed AND excluded.starts = 0),
                dirty = dirty OR $first_time < last_time OR ($first_time = last_time AND $first_id < last_id),
                last_time = max(last_time, excluded.last_time),
                last_id = CASE WHEN excluded.last_time > last_time OR (excluded.last_time = last_time AND excluded.last_id > last_id) THEN excluded.last_id ELSE last_id END
            """, "$key", "$session", "$level", "$starts", "$completes", "$fails", "$first_complete", "$completed", "$failed", "$last_time", "$last_id",
            "$lead_complete", "$lead_fail", "$first_time", "$first_id");
        session = Command("""
            INSERT INTO sessions (key, session, first_wall_ms, context, last_wall_ms, install) VALUES ($key, $session, $first, $context, $last, $install)
            ON CONFLICT (key, session) DO UPDATE SET first_wall_ms = min(first_wall_ms, excluded.first_wall_ms), context = context OR excluded.context,
                last_wall_ms = max(coalesce(last_wall_ms, excluded.last_wall_ms), excluded.last_wall_ms),
                install = coalesce(min(install, excluded.install), install, excluded.install)
            """, "$key", "$session", "$first", "$context", "$last", "$install");
        installDay = Command("INSERT OR IGNORE INTO install_days (key, install, day) VALUES ($key, $install, $day)", "$key", "$install", "$day");
        attempt = Command("""
            INSERT INTO attempts (key, session, mode, attempt, install, level, started, completed, played, first_wall_ms)
            VALUES ($key, $session, $mode, $attempt, $install, $level, $started, $completed, $played, $first)
            ON CONFLICT (key, session, mode, attempt) DO UPDATE SET
                install = coalesce(min(install, excluded.install), install, excluded.install),
                level = coalesce(min(level, excluded.level), level, excluded.level),
                started = started OR excluded.started, completed = completed OR excluded.completed, played = played OR excluded.played,
                first_wall_ms = min(first_wall_ms, excluded.first_wall_ms)
            """, "$key", "$session", "$mode", "$attempt", "$install", "$level", "$started", "$completed", "$played", "$first");
        app = Command("""
            INSERT INTO session_apps (key, session, name, count) VALUES ($key, $session, $name, $count)
            ON CONFLICT (key, session, name) DO UPDATE SET count = count + excluded.count
            """, "$key", "$session", "$name", "$count");
        locks = Command("INSERT OR IGNORE INTO erase_locks (key, install, lock) VALUES ($key, $install, $lock)", "$key", "$install", "$lock");
        checkpointer = new WalCheckpointer(path, log, limits.MaxWalBytes);
        checkpointer.Limit(writer);
        committer = new(Commit, maxWeight: 2_500, limits.MaxWait, limits.MaxQueuedBytes, Upkeep, Rest, pacedWithin: limits.MaxPacedWait);
    }

    private const string LevelEventsSql = """
        SELECT status FROM events
        WHERE key = $key AND session = $session AND kind = 'progression' AND p2 = $level
        ORDER BY game_time, id
        """;

    public static SqliteEventStore Create(string path, Action<string>? log = null, StoreLimits? limits = null)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        return new SqliteEventStore(path, log ?? (_ => { }), limits ?? new StoreLimits());
    }

    public string Describe() => $"sqlite:{path}";

    public string? Problem => checkpointer.Problem;

    public StoreMeter Meter { get; set; } = StoreMeter.None;

    /// <summary>The log file's largest size so far, in bytes.</summary>
    public long WalPeak => checkpointer.Peak;

    public Task StoreAsync(string key, ValidBatch batch, CancellationToken cancel) =>
        batch.Count == 0 ? Task.CompletedTask : committer.Enqueue((key, batch.Events()), batch.Count, batch.Bytes);

    private SqliteCommand Command(string sql, params string[] parameters)
    {
        var command = writer.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        command.Prepare();
        return command;
    }

    private static void Migrate(SqliteConnection connection, Action<string> log)
    {
        using var version = connection.CreateCommand();
        version.CommandText = "PRAGMA user_version";
        var current = Convert.ToInt32(version.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        if (current == Schema) return;
        if (current > Schema) throw new SqliteException($"{connection.DataSource} was written by a later collector (schema {current}); this one reads up to {Schema}", 0);
        using var transaction = connection.BeginTransaction();
        using var exists = connection.CreateCommand();
        exists.Transaction = transaction;
        exists.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'events'";
        var earlier = (long)exists.ExecuteScalar()! == 1;
        if (earlier) Execute(connection, "ALTER TABLE events RENAME TO events_unkeyed", transaction);
        Execute(connection, """
            CREATE TABLE events (
                key TEXT NOT NULL,
                id TEXT NOT NULL,
                session TEXT NOT NULL,
                client TEXT NOT NULL,
                kind TEXT NOT NULL,
                game_time REAL NOT NULL,
                wall_time_ms INTEGER NOT NULL,
                status TEXT, p1 TEXT, p2 TEXT,
                name TEXT, value REAL, params TEXT,
                received_ms INTEGER NOT NULL,
                PRIMARY KEY (key, id)
            ) WITHOUT ROWID;
            CREATE INDEX events_levels ON events (key, session, p2, game_time, id) WHERE kind = 'progression';
            CREATE TABLE sessions (
                key TEXT NOT NULL, session TEXT NOT NULL, first_wall_ms INTEGER NOT NULL,
                PRIMARY KEY (key, session)
            ) WITHOUT ROWID;
            CREATE TABLE session_levels (
                key TEXT NOT NULL, session TEXT NOT NULL, level TEXT NOT NULL,
                starts INTEGER NOT NULL, completes INTEGER NOT NULL, fails INTEGER NOT NULL, first_complete INTEGER,
                completed INTEGER NOT NULL, failed INTEGER NOT NULL,
                last_time REAL NOT NULL, last_id TEXT NOT NULL, dirty INTEGER NOT NULL,
                PRIMARY KEY (key, session, level)
            ) WITHOUT ROWID;
            CREATE INDEX session_levels_dirty ON session_levels (dirty) WHERE dirty;
            CREATE TABLE session_apps (
                key TEXT NOT NULL, session TEXT NOT NULL, name TEXT NOT NULL, count INTEGER NOT NULL,
                PRIMARY KEY (key, session, name)
            ) WITHOUT ROWID;
            """, transaction);
        if (earlier)
        {
            // Events from before keys were kept belong to no key ("") and stay as they were; their
            // counts are made here once, as the writer would have made them.
            Execute(connection, """
                INSERT INTO events SELECT '', id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params, received_ms FROM events_unkeyed;
                DROP TABLE events_unkeyed;
                INSERT INTO sessions SELECT key, session, min(wall_time_ms) FROM events GROUP BY key, session;
                INSERT INTO session_apps SELECT key, session, name, count(*) FROM events WHERE kind = 'app_event' AND name IS NOT NULL GROUP BY key, session, name;
                INSERT INTO session_levels
                    SELECT key, session, p2, 0, 0, 0, NULL, 0, 0, max(game_time), max(id), 1 FROM events
                    WHERE kind = 'progression' AND p2 IS NOT NULL GROUP BY key, session, p2;
                """, transaction);
            Recount(connection, transaction);
        }
        Execute(connection, $"PRAGMA user_version = {Schema}", transaction);
        transaction.Commit();
        if (earlier) log($"collector: {connection.DataSource}: the events of an earlier collector are kept under no key, and their counts made");
    }

    /// <summary>
    /// The context the game adds to events, in columns of their own (null in earlier rows), and a
    /// session's mark that it carries it: such a session is counted from its events by the
    /// report's own rules, which look across an attempt's events.
    /// </summary>
    private static void AddContext(SqliteConnection connection)
    {
        EventRow.AddContextColumns(connection, "events");
        using var has = connection.CreateCommand();
        has.CommandText = "SELECT count(*) FROM pragma_table_info('sessions') WHERE name = 'context'";
        if ((long)has.ExecuteScalar()! == 0)
            Execute(connection, "ALTER TABLE sessions ADD COLUMN context INTEGER NOT NULL DEFAULT 0");
        Execute(connection, "CREATE INDEX IF NOT EXISTS events_sessions ON events (key, session) WHERE mode IS NOT NULL");
    }

    private const string SessionEventsSql =
        "SELECT id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params, mode, scene, attempt, install " +
        "FROM events WHERE key = $key AND session = $session";

    private void Commit(IReadOnlyList<(string Key, IReadOnlyList<OutboxEvent> Events)> batches)
    {
        var received = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var rows = 0;
        Synced();
        using var transaction = writer.BeginTransaction();
        foreach (var command in (SqliteCommand[])[level, session, app, installDay, attempt, locks]) command.Transaction = transaction;
        sessionsSeen.Clear();
        daysSeen.Clear();
        attemptsSeen.Clear();
        withContext.Clear();
        appCounts.Clear();
        levelEvents.Clear();
        locked.Clear();
        foreach (var (key, events) in batches)
        {
            rows += events.Count;
            foreach (var e in events)
            {
                // A repeat changes nothing, counts included.
                if (!insert.Insert(key, e, received)) continue;
                if (e is { Install: { } install, EraseLock: { } eraseLock } && locked.Add((key, install)))
                {
                    locks.Parameters[0].Value = key;
                    locks.Parameters[1].Value = install;
                    locks.Parameters[2].Value = eraseLock;
                    locks.ExecuteNonQuery();
                }
                SeePlayer(key, e);
                // A session whose events carry their context is counted from its events, never
                // from its level counts.
                if (e.Mode is not null) withContext.Add((key, e.Session));
                else if (e.IsProgression && e.P2 is { } p2) levelEvents.Add(new LevelEvent(key, e.Session, p2, e.GameTime, e.Id, e.Status));
                if (!e.IsProgression && e.Name is { } name)
                {
                    var a = (key, e.Session, name);
                    appCounts[a] = appCounts.GetValueOrDefault(a) + 1;
                }
            }
        }
        CountLevels();
        foreach (var ((key, id), seen) in sessionsSeen)
        {
            session.Parameters[0].Value = key;
            session.Parameters[1].Value = id;
            session.Parameters[2].Value = seen.First;
            session.Parameters[3].Value = withContext.Contains((key, id));
            session.Parameters[4].Value = seen.Last;
            session.Parameters[5].Value = (object?)seen.Install ?? DBNull.Value;
            session.ExecuteNonQuery();
        }
        foreach (var (key, install, day) in daysSeen)
        {
            installDay.Parameters[0].Value = key;
            installDay.Parameters[1].Value = install;
            installDay.Parameters[2].Value = day;
            installDay.ExecuteNonQuery();
        }
        foreach (var ((key, id, mode, number), a) in attemptsSeen)
        {
            var p = attempt.Parameters;
            (p[0].Value, p[1].Value, p[2].Value, p[3].Value) = (key, id, mode, number);
            p[4].Value = (object?)a.Install ?? DBNull.Value;
            p[5].Value = (object?)a.Level ?? DBNull.Value;
            (p[6].Value, p[7].Value, p[8].Value, p[9].Value) = (a.Started, a.Completed, a.Played, a.First);
            attempt.ExecuteNonQuery();
        }
        foreach (var ((key, id, name), count) in appCounts)
        {
            app.Parameters[0].Value = key;
            app.Parameters[1].Value = id;
            app.Parameters[2].Value = name;
            app.Parameters[3].Value = count;
            app.ExecuteNonQuery();
        }
        transaction.Commit();
        Meter.Inserted(rows, System.Diagnostics.Stopwatch.GetElapsedTime(started));
    }

    /// <summary>
    /// One row written a level a commit, not one an event: the commit's events of each level in
    /// game-time order, folded as from a level with no events, and what came before the level's
    /// first Start said apart (it belongs to the attempt under way in the stored counts).
    /// </summary>
    private void CountLevels()
    {
        levelEvents.Sort(GameTimeOrder);
        var p = level.Parameters;
        for (var from = 0; from < levelEvents.Count;)
        {
            var head = levelEvents[from];
            var fold = LevelTally.Fold(head.Level);
            bool? leadComplete = null, leadFail = null;
            var to = from;
            for (; to < levelEvents.Count && levelEvents[to] is var e && e.Key == head.Key && e.Session == head.Session && e.Level == head.Level; to++)
            {
                if (e.Status == nameof(ProgressionStatus.Start) && leadComplete is null) (leadComplete, leadFail) = (fold.Completed, fold.Failed);
                fold.Add(e.Status);
            }
            var last = levelEvents[to - 1];
            (p[0].Value, p[1].Value, p[2].Value) = (head.Key, head.Session, head.Level);
            (p[3].Value, p[4].Value, p[5].Value) = (fold.Starts, fold.Completes, fold.Fails);
            p[6].Value = fold.FirstComplete is int f ? f : DBNull.Value;
            (p[7].Value, p[8].Value, p[9].Value, p[10].Value) = (fold.Completed, fold.Failed, last.Time, last.Id);
            (p[11].Value, p[12].Value) = (leadComplete ?? fold.Completed, leadFail ?? fold.Failed);
            (p[13].Value, p[14].Value) = (head.Time, head.Id);
            level.ExecuteNonQuery();
            from = to;
        }
    }

    /// <summary>Between commits: the log kept within its cap, and a few marked levels counted again.</summary>
    // After a load: the writer's page cache stays at the load's size unless handed back, and so
    // does the C heap it lives in.
    private void Rest()
    {
        Execute(writer, "PRAGMA shrink_memory");
        _ = NativeHeap.Trim();
    }

    private void Upkeep()
    {
        checkpointer.AfterCommit(writer);
        if (committer.AnyWaiting) return;
        // Counts made again from stored events need no sync of their own: lost in a crash, the
        // level is still marked and counted again, and the next commit's sync takes them along.
        // Synced, each pause cost a sync that a post coming meanwhile waited for, before its own.
        unsynced = true;
        Execute(writer, "PRAGMA synchronous = NORMAL");
        try
        {
            using var transaction = writer.BeginTransaction();
            Recount(writer, transaction, limit: 200, within: RecountBudget);
            transaction.Commit();
        }
        finally
        {
            Synced();
        }
    }

    /// <summary>Every commit of events syncs before its requests are answered, whatever the upkeep left set.</summary>
    private void Synced()
    {
        if (!unsynced) return;
        Execute(writer, "PRAGMA synchronous = FULL");
        unsynced = false;
    }

    /// <summary>
    /// How long the writer counts marked levels again between commits: a post that comes meanwhile
    /// waits for it, and a long level takes long, so the rest wait for the next pause.
    /// </summary>
    private static readonly TimeSpan RecountBudget = TimeSpan.FromMilliseconds(2);

    /// <summary>Counts each level marked out of order again from its events, in game-time order (up to <paramref name="limit"/> levels, or as many as <paramref name="within"/> allows).</summary>
    internal static void Recount(SqliteConnection connection, SqliteTransaction transaction, int limit = int.MaxValue, TimeSpan? within = null)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var marked = new List<(string Key, string Session, string Level)>();
        using (var find = connection.CreateCommand())
        {
            find.Transaction = transaction;
            find.CommandText = $"SELECT key, session, level FROM session_levels WHERE dirty LIMIT {limit}";
            using var rows = find.ExecuteReader();
            while (rows.Read()) marked.Add((rows.GetString(0), rows.GetString(1), rows.GetString(2)));
        }
        if (marked.Count == 0) return;
        using var read = connection.CreateCommand();
        read.Transaction = transaction;
        read.CommandText = LevelEventsSql;
        var (k, s, l) = (read.Parameters.Add("$key", SqliteType.Text), read.Parameters.Add("$session", SqliteType.Text), read.Parameters.Add("$level", SqliteType.Text));
        using var set = connection.CreateCommand();
        set.Transaction = transaction;
        set.CommandText = """
            UPDATE session_levels SET starts = $starts, completes = $completes, fails = $fails, first_complete = $first,
                completed = $completed, failed = $failed, dirty = 0
            WHERE key = $key AND session = $session AND level = $level
            """;
        foreach (var (key, session, level) in marked)
        {
            if (within is { } budget && System.Diagnostics.Stopwatch.GetElapsedTime(started) > budget) return;
            (k.Value, s.Value, l.Value) = (key, session, level);
            var fold = LevelTally.Fold(level);
            using (var rows = read.ExecuteReader())
                while (rows.Read()) fold.Add(rows.IsDBNull(0) ? null : rows.GetString(0));
            set.Parameters.Clear();
            set.Parameters.AddWithValue("$key", key);
            set.Parameters.AddWithValue("$session", session);
            set.Parameters.AddWithValue("$level", level);
            set.Parameters.AddWithValue("$starts", fold.Starts);
            set.Parameters.AddWithValue("$completes", fold.Completes);
            set.Parameters.AddWithValue("$fails", fold.Fails);
            set.Parameters.AddWithValue("$first", fold.FirstComplete is int f ? f : DBNull.Value);
            set.Parameters.AddWithValue("$completed", fold.Completed);
            set.Parameters.AddWithValue("$failed", fold.Failed);
            set.ExecuteNonQuery();
        }
    }

    public async IAsyncEnumerable<SessionTally> FunnelAsync(string key, [EnumeratorCancellation] CancellationToken cancel)
    {
        await Task.Yield();
        using var connection = Open(path);
        // One snapshot for the whole read: counts from one moment.
        using var transaction = connection.BeginTransaction(deferred: true);
        using var sessions = connection.CreateCommand();
        sessions.Transaction = transaction;
        sessions.CommandText = "SELECT session, context FROM sessions WHERE key = $key ORDER BY first_wall_ms, session";
        sessions.Parameters.AddWithValue("$key", key);
        using var levels = connection.CreateCommand();
        levels.Transaction = transaction;
        levels.CommandText = "SELECT level, starts, completes, fails, first_complete, dirty FROM session_levels WHERE key = $key AND session = $session";
        levels.Parameters.AddWithValue("$key", key);
        var levelSession = levels.Parameters.Add("$session", SqliteType.Text);
        using var apps = connection.CreateCommand();
        apps.Transaction = transaction;
        apps.CommandText = "SELECT name, count FROM session_apps WHERE key = $key AND session = $session";
        apps.Parameters.AddWithValue("$key", key);
        var appSession = apps.Parameters.Add("$session", SqliteType.Text);
        using var events = connection.CreateCommand();
        events.Transaction = transaction;
        events.CommandText = LevelEventsSql;
        events.Parameters.AddWithValue("$key", key);
        var eventsSession = events.Parameters.Add("$session", SqliteType.Text);
        var eventsLevel = events.Parameters.Add("$level", SqliteType.Text);
        using var whole = connection.CreateCommand();
        whole.Transaction = transaction;
        whole.CommandText = SessionEventsSql;
        whole.Parameters.AddWithValue("$key", key);
        var wholeSession = whole.Parameters.Add("$session", SqliteType.Text);
        using var rows = sessions.ExecuteReader();
        while (rows.Read())
        {
            cancel.ThrowIfCancellationRequested();
            var id = rows.GetString(0);
            if (rows.GetBoolean(1))
            {
                wholeSession.Value = id;
                var all = new List<OutboxEvent>();
                using (var e = whole.ExecuteReader())
                    while (e.Read()) all.Add(ReadEvent(e));
                yield return SessionTally.Of(id, all);
                continue;
            }
            levelSession.Value = id;
            appSession.Value = id;
            var levelList = new List<LevelTally>();
            using (var l = levels.ExecuteReader())
                while (l.Read())
                {
                    if (l.GetBoolean(5))
                    {
                        // Marked out of order and not yet counted again: counted here from its events.
                        eventsSession.Value = id;
                        eventsLevel.Value = l.GetString(0);
                        var fold = LevelTally.Fold(l.GetString(0));
                        using (var e = events.ExecuteReader())
                            while (e.Read()) fold.Add(e.IsDBNull(0) ? null : e.GetString(0));
                        levelList.Add(fold.Tally);
                        continue;
                    }
                    levelList.Add(new LevelTally(l.GetString(0), l.GetInt32(1), l.GetInt32(2), l.GetInt32(3), l.IsDBNull(4) ? null : l.GetInt32(4)));
                }
            var appList = new List<AppEventCount>();
            using (var a = apps.ExecuteReader())
                while (a.Read()) appList.Add(new AppEventCount(a.GetString(0), a.GetInt32(1)));
            yield return new SessionTally(id, levelList, appList);
        }
    }

    public Task<IReadOnlyList<OutboxEvent>> ReadAllAsync(string key, CancellationToken cancel) => Task.Run(() =>
    {
        using var connection = Open(path);
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params, mode, scene, attempt, install FROM events WHERE key = $key";
        read.Parameters.AddWithValue("$key", key);
        var events = new List<OutboxEvent>();
        using var rows = read.ExecuteReader();
        while (rows.Read()) events.Add(ReadEvent(rows));
        return (IReadOnlyList<OutboxEvent>)events;
    }, cancel);

    private static OutboxEvent ReadEvent(SqliteDataReader rows) => EventRow.WithContext(new OutboxEvent
    {
        Id = rows.GetString(0),
        Session = rows.GetString(1),
        Client = rows.GetString(2),
        Kind = rows.GetString(3),
        GameTime = rows.GetDouble(4),
        WallTimeMs = rows.GetInt64(5),
        Status = rows.IsDBNull(6) ? null : rows.GetString(6),
        P1 = rows.IsDBNull(7) ? null : rows.GetString(7),
        P2 = rows.IsDBNull(8) ? null : rows.GetString(8),
        Name = rows.IsDBNull(9) ? null : rows.GetString(9),
        Value = rows.IsDBNull(10) ? null : rows.GetDouble(10),
        Params = rows.IsDBNull(11) ? null : JsonSerializer.Deserialize<Dictionary<string, string>>(rows.GetString(11)),
    }, rows, 12);

    public Task<long> AssignAsync(string from, string game, CancellationToken cancel) => Task.Run(() =>
    {
        if (from == game) return 0L;
        using var connection = Open(path);
        using var transaction = connection.BeginTransaction();
        SqliteCommand Command(string sql)
        {
            var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            command.Parameters.AddWithValue("$from", from);
            command.Parameters.AddWithValue("$game", game);
            return command;
        }
        long moved;
        using (var count = Command("SELECT count(*) FROM events WHERE key = $from"))
            moved = (long)count.ExecuteScalar()!;
        if (moved == 0) return 0L;
        // Sessions filed under both are counted again from their events once these have joined.
        var both = new List<string>();
        using (var find = Command("SELECT session FROM sessions WHERE key = $from INTERSECT SELECT session FROM sessions WHERE key = $game"))
        using (var rows = find.ExecuteReader())
            while (rows.Read()) both.Add(rows.GetString(0));
        // Every table filed by key (the counts and anything kept beside them) follows its events.
        foreach (var (table, _) in KeyedTables(connection, transaction))
        {
            using (var update = Command($"UPDATE OR IGNORE \"{table}\" SET key = $game WHERE key = $from"))
                update.ExecuteNonQuery();
            // What stays is a repeat of what the game holds (an event's id, a lock, a count of a session in both).
            using var rest = Command($"DELETE FROM \"{table}\" WHERE key = $from");
            rest.ExecuteNonQuery();
        }
        if (both.Count > 0) CountAgain(connection, transaction, game, both);
        transaction.Commit();
        return moved;
    }, cancel);

    /// <summary>Every table filed by key, with its columns' names.</summary>
    private static List<(string Table, HashSet<string> Columns)> KeyedTables(SqliteConnection connection, SqliteTransaction transaction)
    {
        var tables = new List<(string, HashSet<string>)>();
        using var list = connection.CreateCommand();
        list.Transaction = transaction;
        list.CommandText = "SELECT m.name, group_concat(c.name, ' ') FROM sqlite_master m, pragma_table_info(m.name) c WHERE m.type = 'table' GROUP BY m.name";
        using var rows = list.ExecuteReader();
        while (rows.Read())
        {
            var columns = rows.GetString(1).Split(' ').ToHashSet(StringComparer.Ordinal);
            if (columns.Contains("key")) tables.Add((rows.GetString(0), columns));
        }
        return tables;
    }

    /// <summary>Makes the counts of a game's sessions again from their events.</summary>
    private static void CountAgain(SqliteConnection connection, SqliteTransaction transaction, string key, IReadOnlyList<string> sessions)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.Parameters.AddWithValue("$key", key);
        var session = command.Parameters.Add("$session", SqliteType.Text);
        foreach (var s in sessions)
        {
            session.Value = s;
            command.CommandText = """
                DELETE FROM sessions WHERE key = $key AND session = $session;
                DELETE FROM session_levels WHERE key = $key AND session = $session;
                DELETE FROM session_apps WHERE key = $key AND session = $session;
                INSERT INTO sessions (key, session, first_wall_ms, context, last_wall_ms, install)
                    SELECT key, session, min(wall_time_ms), max(mode IS NOT NULL), max(wall_time_ms), min(install) FROM events
                    WHERE key = $key AND session = $session GROUP BY key, session;
                INSERT INTO session_apps SELECT key, session, name, count(*) FROM events
                    WHERE key = $key AND session = $session AND kind = 'app_event' AND name IS NOT NULL GROUP BY key, session, name;
                INSERT INTO session_levels
                    SELECT key, session, p2, 0, 0, 0, NULL, 0, 0, max(game_time), max(id), 1 FROM events
                    WHERE key = $key AND session = $session AND kind = 'progression' AND p2 IS NOT NULL GROUP BY key, session, p2;
                """;
            command.ExecuteNonQuery();
        }
        Recount(connection, transaction);
    }

    public Task<Erasure> EraseAsync(string key, string install, string? proof, CancellationToken cancel) => Task.Run(() =>
    {
        using var connection = Open(path);
        // Found from a snapshot, without holding the writer: the install's events are found by a
        // pass over the game's, which may take a while on a large store. A proof that does not
        // open the install's lock is refused before it costs that pass.
        var ids = new List<string>();
        var sessions = new HashSet<string>(StringComparer.Ordinal);
        string? eraseLock;
        using (var read = connection.BeginTransaction(deferred: true))
        {
            using var find = connection.CreateCommand();
            find.Transaction = read;
            find.CommandText = "SELECT lock FROM erase_locks WHERE key = $key AND install = $install";
            find.Parameters.AddWithValue("$key", key);
            find.Parameters.AddWithValue("$install", install);
            eraseLock = find.ExecuteScalar() as string;
            if (proof is not null && eraseLock is not null && !InstallSecret.Opens(eraseLock, install, proof)) return new Erasure(ErasureOutcome.WrongProof, 0);
            find.CommandText = "SELECT id, session FROM events WHERE key = $key AND install = $install";
            using var rows = find.ExecuteReader();
            while (rows.Read())
            {
                cancel.ThrowIfCancellationRequested();
                ids.Add(rows.GetString(0));
                sessions.Add(rows.GetString(1));
            }
        }
        if (proof is not null && eraseLock is null && ids.Count > 0) return new Erasure(ErasureOutcome.NoLock, 0);
        using var transaction = connection.BeginTransaction();
        using var delete = connection.CreateCommand();
        delete.Transaction = transaction;
        delete.CommandText = "DELETE FROM events WHERE key = $key AND id = $id";
        delete.Parameters.AddWithValue("$key", key);
        var id = delete.Parameters.Add("$id", SqliteType.Text);
        long erased = 0;
        foreach (var each in ids)
        {
            id.Value = each;
            erased += delete.ExecuteNonQuery();
        }
        // Whatever of those sessions came meanwhile goes too; a session is one run of one install.
        delete.Parameters.Clear();
        delete.Parameters.AddWithValue("$key", key);
        delete.Parameters.AddWithValue("$install", install);
        delete.CommandText = "DELETE FROM events WHERE key = $key AND install = $install AND session = $session";
        var session = delete.Parameters.Add("$session", SqliteType.Text);
        foreach (var each in sessions)
        {
            session.Value = each;
            erased += delete.ExecuteNonQuery();
        }
        // What is kept beside them goes too: the install's lock, its sessions' counts, and
        // whatever else a table files by key and install or by key and session.
        foreach (var (table, columns) in KeyedTables(connection, transaction))
        {
            if (table == "events") continue;
            if (columns.Contains("install"))
            {
                delete.CommandText = $"DELETE FROM \"{table}\" WHERE key = $key AND install = $install";
                delete.ExecuteNonQuery();
            }
            if (!columns.Contains("session")) continue;
            delete.CommandText = $"DELETE FROM \"{table}\" WHERE key = $key AND session = $session";
            foreach (var each in sessions)
            {
                session.Value = each;
                delete.ExecuteNonQuery();
            }
        }
        CountAgain(connection, transaction, key, [.. sessions]);
        transaction.Commit();
        return new Erasure(ErasureOutcome.Erased, erased);
    }, cancel);

    public Task<long> CountAsync(CancellationToken cancel) => Task.Run(() =>
    {
        using var connection = Open(path);
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM events";
        return (long)count.ExecuteScalar()!;
    }, cancel);

    public async ValueTask DisposeAsync()
    {
        await committer.DisposeAsync();
        checkpointer.Dispose();
        insert.Dispose();
        foreach (var command in (SqliteCommand[])[level, session, app, installDay, attempt, locks]) command.Dispose();
        writer.Dispose();
    }

    internal static SqliteConnection Open(string path)
    {
        // Without pooling, Dispose really closes the file instead of keeping the connection for
        // reuse. The builder quotes paths that contain characters such as a semicolon.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        // The store's checkpointer copies the log back, never a commit (see WalCheckpointer).
        Execute(connection, "PRAGMA busy_timeout = 5000; PRAGMA wal_autocheckpoint = 0;");
        return connection;
    }

    internal static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}

/// <summary>How much a store lets wait before it refuses, and how large its SQLite log may grow.</summary>
public sealed record StoreLimits
{
    /// <summary>A post is refused while the oldest queued one has waited longer than this.</summary>
    public TimeSpan MaxWait { get; init; } = TimeSpan.FromMilliseconds(20);

    /// <summary>
    /// A SQLite post is refused while a commit is under way and the commits ahead of it, with its
    /// own, would take longer than this at the writer's recent pace: the rest of the 50 ms a post
    /// may take goes to reading and checking it, and to commits slower than the recent ones.
    /// </summary>
    public TimeSpan MaxPacedWait { get; init; } = TimeSpan.FromMilliseconds(20);

    /// <summary>A post is refused while the queued ones hold more bytes than this.</summary>
    public long MaxQueuedBytes { get; init; } = 64L << 20;

    /// <summary>
    /// A SQLite log past this size is started again at the next commit once a checkpoint round
    /// has copied back what the writer wrote since the last (it waits for that round between two
    /// commits); past one and a half times it, the writer copies the log back itself.
    /// </summary>
    public long MaxWalBytes { get; init; } = 128L << 20;
}
