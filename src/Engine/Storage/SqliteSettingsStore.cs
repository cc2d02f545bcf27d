using System.Globalization;
using Gatebreaker.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Gatebreaker.Engine.Storage;

/// <summary>
/// The desktop's stored settings: one SQLite file in the data folder. Every write is committed
/// before the call returns; reads come from a copy in memory loaded at open. A damaged file is
/// moved aside and the game starts on empty settings. Used from the main thread only.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.db";

    /// <summary>How often the background checkpoint folds the write-ahead log into the file.</summary>
    private static readonly TimeSpan CheckpointPeriod = TimeSpan.FromSeconds(1);

    /// <summary>A burst of this many writes gets its checkpoint at once, so the log stays a few MB.</summary>
    private const int CheckpointAfterWrites = 1000;

    private const string IntKind = "int";
    private const string FloatKind = "float";

    private readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);
    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter upsertKey;
    private readonly SqliteParameter upsertKind;
    private readonly SqliteParameter upsertValue;
    private readonly SqliteCommand delete;
    private readonly SqliteParameter deleteKey;
    private readonly SqliteConnection checkpointConnection;
    private readonly Timer checkpointTimer;
    private readonly Lock checkpointLock = new();
    private int unCheckpointedWrites;
    private bool disposed;

    private SqliteSettingsStore(string path, SqliteConnection connection)
    {
        FilePath = path;
        this.connection = connection;

        upsert = connection.CreateCommand();
        upsert.CommandText =
            "INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$kind", SqliteType.Text);
        upsertValue = upsert.Parameters.Add("$value", SqliteType.Integer);
        upsert.Prepare();

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM settings WHERE key = $key";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        delete.Prepare();

        // The checkpoint has its own connection: a connection is not shared between threads.
        checkpointConnection = OpenConnection(path);
        checkpointTimer = new Timer(_ => Checkpoint(), null, CheckpointPeriod, CheckpointPeriod);
    }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Opens (or creates) settings.db in <paramref name="dataDir"/>, creating the folder. A file
    /// that is not a readable settings database is moved aside under a timestamped name, with one
    /// line in <paramref name="log"/>, and an empty store is opened in its place.
    /// </summary>
    public static SqliteSettingsStore Open(string dataDir, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, FileName);
        if (Directory.Exists(path))
        {
            // Nothing of ours is inside a folder of that name: set it aside whole, as a damaged file is.
            var folderAside = AsideName(path);
            Directory.Move(path, folderAside);
            log.Warning($"settings file {path} is a folder, not a settings file; moved the folder to {Path.GetFileName(folderAside)} and started on empty settings");
        }
        try
        {
            return OpenVerified(path);
        }
        catch (Exception e) when ((e is SqliteException or InvalidDataException) && !File.Exists(path))
        {
            // No file to set aside: the folder itself refuses it.
            throw new IOException($"cannot create a settings file at {path}: {Reason(e)}", e);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            var aside = MoveAside(path);
            log.Warning($"settings file {path} is damaged ({Reason(e)}); moved it to {Path.GetFileName(aside)} and started on empty settings");
        }
        try
        {
            return OpenVerified(path);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            throw new IOException($"cannot create a settings file at {path}: {Reason(e)}", e);
        }
    }

    private static SqliteSettingsStore OpenVerified(string path)
    {
        var connection = OpenConnection(path);
        try
        {
            // WAL: a commit appends to the log and returns; the database file itself is written
            // by the checkpoint. synchronous=NORMAL syncs the log only at a checkpoint, so a
            // commit costs no fsync on the frame: a crash of the game loses nothing (the log
            // is in the OS's hands once the call returns); only a power cut can drop the last
            // writes, and never corrupts the file. FULL would put an fsync (milliseconds on a
            // disk) inside every write.
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = NORMAL");
            // Automatic checkpoints would run inside whichever write crossed the threshold,
            // stalling that frame; the timer below runs them on a pool thread instead.
            Execute(connection, "PRAGMA wal_autocheckpoint = 0");
            // The checkpoint can hold the write lock for a few microseconds while it rereads the
            // log's header; SQLite's own wait (1 ms steps) rides that out, where the driver's
            // retry would sleep 150 ms.
            Execute(connection, "PRAGMA busy_timeout = 2000");
            var check = Execute(connection, "PRAGMA quick_check");
            if (!string.Equals(check as string, "ok", StringComparison.Ordinal))
                throw new InvalidDataException($"integrity check says: {check}");
            Execute(connection,
                "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID");
            var store = new SqliteSettingsStore(path, connection);
            try
            {
                store.Load();
            }
            catch
            {
                store.Dispose();
                throw;
            }
            return store;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static SqliteConnection OpenConnection(string path)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection keeps the file open after Dispose: a damaged file could not be
            // moved aside cleanly and a reopen would not read the file afresh.
            Pooling = false,
        }.ToString();
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    private void Load()
    {
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, kind, value FROM settings";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = reader.GetString(1);
            var raw = reader.GetInt64(2);
            if (raw is < int.MinValue or > int.MaxValue)
                throw new InvalidDataException($"key \"{key}\" holds {raw}, more than 32 bits");
            values[key] = kind switch
            {
                IntKind => StoredValue.OfInt((int)raw),
                FloatKind => StoredValue.OfFloat(BitConverter.Int32BitsToSingle((int)raw)),
                _ => throw new InvalidDataException($"key \"{key}\" has unknown kind \"{kind}\""),
            };
        }
    }

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) && v.IsInt ? v.Int : 0;
    }

    public float GetFloat(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) && !v.IsInt ? v.Float : 0f;
    }

    public void SetInt(string key, int value) => Write(key, StoredValue.OfInt(value));

    // A float is kept as its 32-bit pattern: SQLite turns NaN into NULL, and this reads back
    // every value (NaN, -0, infinities) bit for bit.
    public void SetFloat(string key, float value) => Write(key, StoredValue.OfFloat(value));

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(disposed, this);
        deleteKey.Value = key;
        Run(delete, key, "delete");
        values.Remove(key);
    }

    private void Write(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(disposed, this);
        upsertKey.Value = key;
        upsertKind.Value = value.IsInt ? IntKind : FloatKind;
        upsertValue.Value = value.IsInt ? value.Int : BitConverter.SingleToInt32Bits(value.Float);
        Run(upsert, key, "write");
        values[key] = value;
    }

    private void Run(SqliteCommand command, string key, string what)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            throw new IOException($"cannot {what} key \"{key}\" in {FilePath}: {e.Message}", e);
        }
        if (Interlocked.Increment(ref unCheckpointedWrites) == CheckpointAfterWrites)
            checkpointTimer.Change(TimeSpan.Zero, CheckpointPeriod);
    }

    private void Checkpoint()
    {
        lock (checkpointLock)
        {
            if (disposed || Interlocked.Exchange(ref unCheckpointedWrites, 0) == 0) return;
            try
            {
                // PASSIVE never waits for the writer, so a write on the main thread is never held up.
                Execute(checkpointConnection, "PRAGMA wal_checkpoint(PASSIVE)");
            }
            catch (SqliteException)
            {
                // Busy or interrupted: the log stays whole and the next tick tries again.
                Interlocked.Increment(ref unCheckpointedWrites);
            }
        }
    }

    /// <summary>Folds the log into the file and closes it.</summary>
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
            Execute(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (SqliteException)
        {
            // The log is still whole: the next open reads it.
        }
        upsert.Dispose();
        delete.Dispose();
        checkpointConnection.Dispose();
        connection.Dispose();
    }

    private static object? Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>Moves the file and its log aside under a timestamped name; returns the new path.</summary>
    internal static string MoveAside(string path)
    {
        var aside = AsideName(path);
        if (File.Exists(path)) File.Move(path, aside);
        // A log left beside a fresh file would be replayed into it.
        if (File.Exists(path + "-wal")) File.Move(path + "-wal", aside + "-wal");
        File.Delete(path + "-shm");
        return aside;
    }

    private static string AsideName(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var suffix = $".damaged-{stamp}";
        for (var n = 2; File.Exists(path + suffix) || Directory.Exists(path + suffix); n++) suffix = $".damaged-{stamp}-{n}";
        return path + suffix;
    }

    internal static string Reason(Exception e) => e switch
    {
        SqliteException s => s.Message.Replace("SQLite Error ", "error ", StringComparison.Ordinal),
        _ => e.Message,
    };
}
