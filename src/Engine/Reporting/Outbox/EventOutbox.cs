using System.Text.Json;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Gatebreaker.Engine.Reporting.Outbox;

/// <summary>
/// The durable outbox of both reporting clients: one SQLite file in the data folder, one row an
/// event. An append is one committed write that returns in microseconds (the settings store's
/// design: WAL, synchronous=NORMAL, checkpoints on a pool thread), so a kill of the game after it
/// returns loses nothing. What has been delivered is kept in a second file that only the sender
/// writes (<see cref="DeliveryQueue"/>), so delivery never contends with an append for the lock.
/// Appends come from the main thread only.
/// </summary>
public sealed class EventOutbox : IDisposable
{
    public const string FileName = "analytics.db";

    /// <summary>Delivered events stay this long for the report, then go at the next start.</summary>
    public static readonly TimeSpan KeepDelivered = TimeSpan.FromDays(30);

    private static readonly TimeSpan CheckpointPeriod = TimeSpan.FromSeconds(1);
    private const int CheckpointAfterWrites = 1000;

    private readonly SqliteConnection connection;
    private readonly SqliteCommand insert;
    private readonly SqliteParameter[] columns;
    private readonly SqliteConnection checkpointConnection;
    private readonly Timer checkpointTimer;
    private readonly Lock checkpointLock = new();
    private int unCheckpointedWrites;
    private bool disposed;

    private EventOutbox(string dataDir, string path, SqliteConnection connection, string instance)
    {
        DataDir = dataDir;
        FilePath = path;
        Instance = instance;
        this.connection = connection;
        insert = connection.CreateCommand();
        insert.CommandText =
            "INSERT INTO events (id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params) " +
            "VALUES ($id, $session, $client, $kind, $game_time, $wall_time_ms, $status, $p1, $p2, $name, $value, $params)";
        columns =
        [
            insert.Parameters.Add("$id", SqliteType.Text),
            insert.Parameters.Add("$session", SqliteType.Text),
            insert.Parameters.Add("$client", SqliteType.Text),
            insert.Parameters.Add("$kind", SqliteType.Text),
            insert.Parameters.Add("$game_time", SqliteType.Real),
            insert.Parameters.Add("$wall_time_ms", SqliteType.Integer),
            insert.Parameters.Add("$status", SqliteType.Text),
            insert.Parameters.Add("$p1", SqliteType.Text),
            insert.Parameters.Add("$p2", SqliteType.Text),
            insert.Parameters.Add("$name", SqliteType.Text),
            insert.Parameters.Add("$value", SqliteType.Real),
            insert.Parameters.Add("$params", SqliteType.Text),
        ];
        insert.Prepare();
        checkpointConnection = Sqlite.Open(path);
        checkpointTimer = new Timer(_ => Checkpoint(), null, CheckpointPeriod, CheckpointPeriod);
    }

    public string DataDir { get; }

    public string FilePath { get; }

    /// <summary>A random id made with the file: a delivery record of another file is not taken for this one's.</summary>
    public string Instance { get; }

    /// <summary>
    /// Opens (or creates) the outbox in <paramref name="dataDir"/> and prunes what was delivered
    /// more than <see cref="KeepDelivered"/> ago. A damaged file is moved aside with one log line.
    /// </summary>
    public static EventOutbox Open(string dataDir, Log log, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, FileName);
        EventOutbox outbox;
        try
        {
            outbox = OpenVerified(dataDir, path);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            var aside = SqliteSettingsStore.MoveAside(path);
            log.Warning($"analytics outbox {path} is damaged ({SqliteSettingsStore.Reason(e)}); moved it to {Path.GetFileName(aside)} and started an empty one");
            try
            {
                outbox = OpenVerified(dataDir, path);
            }
            catch (Exception again) when (again is SqliteException or InvalidDataException)
            {
                throw new IOException($"cannot create an analytics outbox at {path}: {SqliteSettingsStore.Reason(again)}", again);
            }
        }
        try
        {
            outbox.Prune((clock ?? TimeProvider.System).GetUtcNow() - KeepDelivered, log);
        }
        catch
        {
            outbox.Dispose();
            throw;
        }
        return outbox;
    }

    private static EventOutbox OpenVerified(string dataDir, string path)
    {
        var connection = Sqlite.Open(path);
        try
        {
            Sqlite.PrepareForFrameWrites(connection);
            Sqlite.Execute(connection,
                "CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID");
            // A new row takes the highest number + 1; after pruning the cursor is brought down
            // to the highest number left (see Prune), so a new event is never taken as handled.
            Sqlite.Execute(connection,
                "CREATE TABLE IF NOT EXISTS events (seq INTEGER PRIMARY KEY, id TEXT NOT NULL, session TEXT NOT NULL, " +
                "client TEXT NOT NULL, kind TEXT NOT NULL, game_time REAL NOT NULL, wall_time_ms INTEGER NOT NULL, " +
                "status TEXT, p1 TEXT, p2 TEXT, name TEXT, value REAL, params TEXT)");
            Sqlite.SetMeta(connection, "instance", OutboxEvent.NewId(), keepExisting: true);
            var instance = Sqlite.Execute(connection, "SELECT value FROM meta WHERE key = 'instance'") as string
                ?? throw new InvalidDataException("the outbox has no instance id");
            return new EventOutbox(dataDir, path, connection, instance);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private void Prune(DateTimeOffset deliveredBefore, Log log)
    {
        using var delivery = DeliveryQueue.Open(this, log);
        foreach (var (first, last) in delivery.DeliveredBefore(deliveredBefore.ToUnixTimeMilliseconds()))
        {
            using var delete = connection.CreateCommand();
            delete.CommandText = "DELETE FROM events WHERE seq BETWEEN $first AND $last";
            delete.Parameters.AddWithValue("$first", first);
            delete.Parameters.AddWithValue("$last", last);
            delete.ExecuteNonQuery();
            delivery.Forget(last);
        }
        // Pruned from the top, the next number would be one the cursor has passed already.
        delivery.ClampCursor((long)(Sqlite.Execute(connection, "SELECT coalesce(max(seq), 0) FROM events") ?? 0L));
    }

    /// <summary>Keeps one event; returns once it is committed. A failed write throws an <see cref="IOException"/>.</summary>
    public void Append(OutboxEvent e)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        columns[0].Value = e.Id;
        columns[1].Value = e.Session;
        columns[2].Value = e.Client;
        columns[3].Value = e.Kind;
        columns[4].Value = e.GameTime;
        columns[5].Value = e.WallTimeMs;
        columns[6].Value = (object?)e.Status ?? DBNull.Value;
        columns[7].Value = (object?)e.P1 ?? DBNull.Value;
        columns[8].Value = (object?)e.P2 ?? DBNull.Value;
        columns[9].Value = (object?)e.Name ?? DBNull.Value;
        columns[10].Value = e.Value is double v ? v : DBNull.Value;
        columns[11].Value = e.Params is null ? DBNull.Value : JsonSerializer.Serialize(e.Params, OutboxJson.Default.IReadOnlyDictionaryStringString);
        try
        {
            insert.ExecuteNonQuery();
        }
        catch (SqliteException x)
        {
            throw new IOException($"cannot append an event to {FilePath}: {x.Message}", x);
        }
        if (Interlocked.Increment(ref unCheckpointedWrites) == CheckpointAfterWrites)
            checkpointTimer.Change(TimeSpan.Zero, CheckpointPeriod);
    }

    /// <summary>The delivery side, for the sender's thread: its own connections.</summary>
    public DeliveryQueue OpenDelivery(Log log) => DeliveryQueue.Open(this, log);

    /// <summary>Every event in the outbox of <paramref name="dataDir"/> in the order given; null when there is none.</summary>
    public static IReadOnlyList<OutboxEvent>? ReadAll(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return null;
        using var connection = Sqlite.Open(path, readOnly: true);
        using var select = connection.CreateCommand();
        select.CommandText = $"SELECT {Columns} FROM events ORDER BY seq";
        var events = new List<OutboxEvent>();
        try
        {
            using var reader = select.ExecuteReader();
            while (reader.Read()) events.Add(ReadRow(reader));
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 1 && e.Message.Contains("no such table", StringComparison.Ordinal))
        {
            return null;
        }
        return events;
    }

    /// <summary>The columns <see cref="ReadRow"/> reads, from offset 0.</summary>
    internal const string Columns = "id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params";

    internal static OutboxEvent ReadRow(SqliteDataReader r, int at = 0)
    {
        string? Text(int i) => r.IsDBNull(at + i) ? null : r.GetString(at + i);
        var parameters = Text(11) is { } json
            ? JsonSerializer.Deserialize(json, OutboxJson.Default.IReadOnlyDictionaryStringString)
            : null;
        return new OutboxEvent
        {
            Id = r.GetString(at),
            Session = r.GetString(at + 1),
            Client = r.GetString(at + 2),
            Kind = r.GetString(at + 3),
            GameTime = r.GetDouble(at + 4),
            WallTimeMs = r.GetInt64(at + 5),
            Status = Text(6),
            P1 = Text(7),
            P2 = Text(8),
            Name = Text(9),
            Value = r.IsDBNull(at + 10) ? null : r.GetDouble(at + 10),
            Params = parameters,
        };
    }

    private void Checkpoint()
    {
        lock (checkpointLock)
        {
            if (disposed || Interlocked.Exchange(ref unCheckpointedWrites, 0) == 0) return;
            try
            {
                Sqlite.Execute(checkpointConnection, "PRAGMA wal_checkpoint(PASSIVE)");
            }
            catch (SqliteException)
            {
                Interlocked.Increment(ref unCheckpointedWrites);
            }
        }
    }

    public void Dispose()
    {
        lock (checkpointLock)
        {
            if (disposed) return;
            disposed = true;
        }
        using (var stopped = new ManualResetEvent(false))
        {
            if (checkpointTimer.Dispose(stopped)) stopped.WaitOne();
        }
        try
        {
            Sqlite.Execute(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (SqliteException)
        {
            // A reader (the sender, still finishing) holds the log: the next open reads it.
        }
        insert.Dispose();
        checkpointConnection.Dispose();
        connection.Dispose();
    }
}
