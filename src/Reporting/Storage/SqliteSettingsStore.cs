using Microsoft.Data.Sqlite;

namespace Gatebreaker.Reporting.Storage;

/// <summary>
/// The desktop's stored settings: one SQLite file in the data folder. Every write is appended to
/// the journal (<see cref="SettingsJournal"/>) before the call returns, so it survives a crash of
/// the game; a background thread folds the journal into the database and checkpoints it, so the
/// frame never waits on SQLite. Opening folds in whatever journal a crashed run left. Reads come
/// from a copy in memory loaded at open. A damaged file is moved aside and the game starts on
/// empty settings. Used from the main thread only.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.db";

    /// <summary>Every write wakes the background thread; this is only for its checkpoint of the write-ahead log.</summary>
    private static readonly TimeSpan FoldPeriod = TimeSpan.FromSeconds(1);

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
    private readonly IWarningLog log;
    private readonly SettingsJournal journal;
    private readonly JournalFolder<JournalRecord> folder;
    private bool faultReported;
    private bool disposed;

    private SqliteSettingsStore(string path, SqliteConnection connection, IWarningLog log)
    {
        FilePath = path;
        this.connection = connection;
        this.log = log;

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

        Load();
        var directory = Path.GetDirectoryName(path)!;
        var generation = FoldInLeftJournals(directory);
        journal = new SettingsJournal(directory, generation + 1);
        // The connection is the background thread's from here on.
        folder = new JournalFolder<JournalRecord>(connection, "settings store", FoldPeriod,
            transaction => upsert.Transaction = delete.Transaction = transaction, Apply,
            generation => TryDelete(SettingsJournal.PathOf(directory, generation)));
        folder.Start();
    }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Opens (or creates) settings.db in <paramref name="dataDir"/>, creating the folder. A file
    /// that is not a readable settings database is moved aside under a timestamped name, with one
    /// line in <paramref name="log"/>, and an empty store is opened in its place.
    /// </summary>
    public static SqliteSettingsStore Open(string dataDir, IWarningLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        DataFolder.Create(dataDir);
        var path = Path.Combine(dataDir, FileName);
        DatabaseFiles.Prepare(path, "settings file", log.Warning);
        try
        {
            return OpenVerified(path, log);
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
            return OpenVerified(path, log);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            throw new IOException($"cannot create a settings file at {path}: {Reason(e)}", e);
        }
    }

    private static SqliteSettingsStore OpenVerified(string path, IWarningLog log)
    {
        var connection = OpenConnection(path);
        try
        {
            // WAL: a commit appends to the log and returns; the database file itself is written
            // by the checkpoint. synchronous=NORMAL syncs the log only at a checkpoint (and its
            // header when the log starts over), all on the background thread: only a power cut
            // can drop the last writes, and never corrupts the file.
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = NORMAL");
            // The background thread checkpoints when it has folded enough.
            Execute(connection, "PRAGMA wal_autocheckpoint = 0");
            // Another process on the same folder (a second copy of the game) may hold the lock a moment.
            Execute(connection, "PRAGMA busy_timeout = 2000");
            var check = Execute(connection, "PRAGMA quick_check");
            if (!string.Equals(check as string, "ok", StringComparison.Ordinal))
                throw new InvalidDataException($"integrity check says: {check}");
            Execute(connection,
                "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID");
            return new SqliteSettingsStore(path, connection, log);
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

    /// <summary>Every stored key and value as they are now, in key order (what a replay starts from).</summary>
    public IReadOnlyList<KeyValuePair<string, StoredValue>> Snapshot() => [.. values.OrderBy(v => v.Key, StringComparer.Ordinal)];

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
        Append(JournalOp.Delete, key, 0);
        values.Remove(key);
    }

    private void Write(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Append(value.IsInt ? JournalOp.SetInt : JournalOp.SetFloat, key, value.IsInt ? value.Int : BitConverter.SingleToInt32Bits(value.Float));
        values[key] = value;
    }

    /// <summary>The write on the frame: one record appended to the journal, then handed to the background thread.</summary>
    private void Append(JournalOp op, string key, int value)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ReportFault();
        try
        {
            journal.Append(op, key, value);
        }
        catch (IOException e)
        {
            throw new IOException($"cannot {(op == JournalOp.Delete ? "delete" : "write")} key \"{key}\" in {FilePath}: {e.Message}", e);
        }
        folder.Add(new JournalRecord(op, key, value));
        if (journal.Full)
        {
            try
            {
                folder.EndFile(journal.Rotate());
            }
            catch (IOException)
            {
                // The full file takes more records: the next write tries again.
            }
        }
        folder.Wake();
    }

    /// <summary>Says once, on the main thread, that the background thread cannot write the database.</summary>
    private void ReportFault()
    {
        if (folder.Fault is not { } what || faultReported) return;
        faultReported = true;
        log.Warning($"stored settings cannot be written to {FilePath} ({what}); they are kept in the journal beside it and written at the next start");
    }

    private void Apply(JournalRecord record)
    {
        if (record.Op == JournalOp.Delete)
        {
            deleteKey.Value = record.Key;
            delete.ExecuteNonQuery();
            return;
        }
        upsertKey.Value = record.Key;
        upsertKind.Value = record.Op == JournalOp.SetInt ? IntKind : FloatKind;
        upsertValue.Value = record.Value;
        upsert.ExecuteNonQuery();
    }

    /// <summary>
    /// Folds the journal files a run left (it crashed, or could not write the database) into the
    /// database and the values, oldest first, and deletes them; returns the highest file number seen.
    /// </summary>
    private long FoldInLeftJournals(string directory)
    {
        var files = SettingsJournal.ReadLeft(directory, log.Warning);
        if (files.Count == 0) return 0;
        try
        {
            FoldIn(files);
        }
        catch (SqliteException e)
        {
            // Not the database's damage: the journal stays, and the start fails with the reason.
            throw new IOException($"cannot fold the settings journal into {FilePath}: {Reason(e)}", e);
        }
        foreach (var file in files) TryDelete(file.Path);
        return files[^1].Generation;
    }

    private void FoldIn(IReadOnlyList<(long Generation, string Path, List<JournalRecord> Records, bool Damaged)> files)
    {
        using (var transaction = connection.BeginTransaction())
        {
            upsert.Transaction = delete.Transaction = transaction;
            foreach (var (_, path, records, damaged) in files)
            {
                foreach (var record in records)
                {
                    Apply(record);
                    if (record.Op == JournalOp.Delete) values.Remove(record.Key);
                    else values[record.Key] = record.Op == JournalOp.SetInt ? StoredValue.OfInt(record.Value) : StoredValue.OfFloat(BitConverter.Int32BitsToSingle(record.Value));
                }
                if (damaged)
                    log.Warning($"settings journal {path} ends in a damaged or cut-short record; kept the {records.Count} whole records before it");
            }
            transaction.Commit();
        }
        upsert.Transaction = delete.Transaction = null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            // A file another copy of the game still appends to is locked: it stays for that copy.
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Folds the journal into the file, checkpoints it and closes it.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        journal.Dispose();
        folder.Stop();
        // Everything is in the database unless it could not be written: then the journal stays for the next start.
        if (folder.AllFolded) TryDelete(SettingsJournal.PathOf(Path.GetDirectoryName(FilePath)!, journal.Generation));
        upsert.Dispose();
        delete.Dispose();
        connection.Dispose();
        folder.Dispose();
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
        var aside = DamagedFiles.AsideName(path);
        if (DamagedFiles.Exists(path)) MoveWhole(path, aside);
        // A log left beside a fresh file would be replayed into it.
        if (DamagedFiles.Exists(path + "-wal")) MoveWhole(path + "-wal", aside + "-wal");
        if (Directory.Exists(path + "-shm")) MoveWhole(path + "-shm", aside + "-shm");
        else File.Delete(path + "-shm");
        return aside;
    }

    private static void MoveWhole(string from, string to)
    {
        if (Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to);
    }

    private static string AsideName(string path) => DamagedFiles.AsideName(path);

    internal static string Reason(Exception e) => e switch
    {
        SqliteException s => s.Message.Replace("SQLite Error ", "error ", StringComparison.Ordinal),
        _ => e.Message,
    };
}
