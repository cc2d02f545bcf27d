using System.Runtime.CompilerServices;
using System.Text.Json;
using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Outbox;
using Microsoft.Data.Sqlite;

namespace Gatebreaker.Collector;

/// <summary>
/// Events in one SQLite file, unique by key and id. Requests are committed in groups (one
/// transaction and one sync for every batch that queued meanwhile), which is where the rate is
/// won: the id index makes each row cost, a commit per request would make each request cost far
/// more. The funnel is kept up to date in the same transactions, in small tables of counts per
/// session (its first wall time, each level's counts, each app event's), so a report reads a few
/// rows a session instead of every event. A level whose events arrive out of game-time order is
/// marked: a report counts it from its events, and the writer counts it again for good when no
/// request waits, a few at a time (never in a request's commit, which out-of-order events would
/// otherwise make as slow as the level is long).
/// </summary>
public sealed partial class SqliteEventStore : IEventStore
{
    /// <summary>The schema this version writes: 1 was events unique by id alone, with no key and no counts.</summary>
    private const int Schema = 2;

    private readonly string path;
    private readonly SqliteConnection writer;
    private readonly SqliteCommand insert, level, session, app, installDay, attempt;
    private readonly SqliteParameter[] fields;
    private readonly GroupCommitter<(string Key, IReadOnlyList<OutboxEvent> Events)> committer;
    private readonly WalCheckpointer checkpointer;
    private readonly HashSet<(string Key, string Session)> withContext = [];
    private readonly Dictionary<(string Key, string Session, string Name), int> appCounts = [];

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
        AddPlayers(writer, log);
        insert = Command("""
            INSERT OR IGNORE INTO events (key, id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params, received_ms, mode, scene, attempt, install)
            VALUES ($key, $id, $session, $client, $kind, $game_time, $wall_time_ms, $status, $p1, $p2, $name, $value, $params, $received_ms, $mode, $scene, $attempt, $install)
            """, "$key", "$id", "$session", "$client", "$kind", "$game_time", "$wall_time_ms", "$status", "$p1", "$p2", "$name", "$value", "$params", "$received_ms",
            "$mode", "$scene", "$attempt", "$install");
        fields = [.. insert.Parameters.Cast<SqliteParameter>().Skip(1)];
        // One more progression event in game-time order, as LevelFold counts it; one out of that
        // order marks the level for a count from its events.
        level = Command("""
            INSERT INTO session_levels (key, session, level, starts, completes, fails, first_complete, completed, failed, last_time, last_id, dirty)
            VALUES ($key, $session, $level, $status = 'Start', $status = 'Complete', $status = 'Fail',
                    CASE WHEN $status = 'Complete' THEN 0 END, $status = 'Complete', $status = 'Fail', $time, $id, 0)
            ON CONFLICT (key, session, level) DO UPDATE SET
                starts = starts + excluded.starts,
                completes = completes + (excluded.completed AND NOT completed),
                fails = fails + (excluded.failed AND NOT failed),
                first_complete = CASE WHEN excluded.completed AND first_complete IS NULL THEN starts ELSE first_complete END,
                completed = CASE WHEN excluded.starts THEN 0 WHEN excluded.completed THEN 1 ELSE completed END,
                failed = CASE WHEN excluded.starts THEN 0 WHEN excluded.failed THEN 1 ELSE failed END,
                dirty = dirty OR excluded.last_time < last_time OR (excluded.last_time = last_time AND excluded.last_id < last_id),
                last_time = max(last_time, excluded.last_time),
                last_id = CASE WHEN excluded.last_time > last_time OR (excluded.last_time = last_time AND excluded.last_id > last_id) THEN excluded.last_id ELSE last_id END
            """, "$key", "$session", "$level", "$status", "$time", "$id");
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
        checkpointer = new WalCheckpointer(path, log, limits.MaxWalBytes);
        checkpointer.Limit(writer);
        // Not paced yet: the pace's per-event average carries each commit's fixed sync, so it refused
        // posts the disk could still take (a fifth of the plain load's rate).
        committer = new(Commit, maxWeight: 2_500, limits.MaxWait, limits.MaxQueuedBytes, Upkeep, Rest, paced: false);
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
        using var transaction = writer.BeginTransaction();
        foreach (var command in (SqliteCommand[])[insert, level, session, app, installDay, attempt]) command.Transaction = transaction;
        sessionsSeen.Clear();
        daysSeen.Clear();
        attemptsSeen.Clear();
        withContext.Clear();
        appCounts.Clear();
        foreach (var (key, events) in batches)
        {
            insert.Parameters[0].Value = key;
            level.Parameters[0].Value = key;
            foreach (var e in events)
            {
                EventRow.Bind(fields, e);
                fields[12].Value = received;
                EventRow.BindContext(fields, 13, e);
                // A repeat changes nothing, counts included.
                if (insert.ExecuteNonQuery() == 0) continue;
                SeePlayer(key, e);
                if (e.Mode is not null) withContext.Add((key, e.Session));
                if (e.IsProgression && e.P2 is { } p2)
                {
                    level.Parameters[1].Value = e.Session;
                    level.Parameters[2].Value = p2;
                    level.Parameters[3].Value = (object?)e.Status ?? DBNull.Value;
                    level.Parameters[4].Value = e.GameTime;
                    level.Parameters[5].Value = e.Id;
                    level.ExecuteNonQuery();
                }
                else if (!e.IsProgression && e.Name is { } name)
                {
                    var a = (key, e.Session, name);
                    appCounts[a] = appCounts.GetValueOrDefault(a) + 1;
                }
            }
        }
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
        using var transaction = writer.BeginTransaction();
        Recount(writer, transaction, limit: 200);
        transaction.Commit();
    }

    /// <summary>Counts each level marked out of order again from its events, in game-time order.</summary>
    internal static void Recount(SqliteConnection connection, SqliteTransaction transaction, int limit = int.MaxValue)
    {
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
        foreach (var command in (SqliteCommand[])[insert, level, session, app, installDay, attempt]) command.Dispose();
        writer.Dispose();
    }

    internal static SqliteConnection Open(string path)
    {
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

    /// <summary>A post is refused while the queued ones hold more bytes than this.</summary>
    public long MaxQueuedBytes { get; init; } = 64L << 20;

    /// <summary>A SQLite log past this size is copied back and started again, holding the writer for that moment.</summary>
    public long MaxWalBytes { get; init; } = 128L << 20;
}
