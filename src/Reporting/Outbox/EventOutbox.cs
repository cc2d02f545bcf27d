using System.Text.Json;
using Gatebreaker.Reporting.Storage;
using Microsoft.Data.Sqlite;

namespace Gatebreaker.Reporting.Outbox;

/// <summary>
/// The durable outbox of both reporting clients: one SQLite file in the data folder, one row an
/// event. An append writes the event to the journal beside it (<see cref="OutboxJournal"/>) with
/// one write call and returns, so a kill of the game after it returns loses nothing and the frame
/// never waits on SQLite; a background thread folds the journal into the file in batches and
/// checkpoints it. Opening folds in whatever journal a killed run left (an event already there is
/// not taken twice: its id is unique). What has been delivered is kept in a second file that only
/// the sender writes (<see cref="DeliveryQueue"/>). Appends come from the main thread only.
/// </summary>
public sealed class EventOutbox : IDisposable
{
    public const string FileName = "analytics.db";

    /// <summary>Delivered events stay this long for the report, then go at the next start.</summary>
    public static readonly TimeSpan KeepDelivered = TimeSpan.FromDays(30);

    /// <summary>How soon an appended event is folded in (and so seen by the sender).</summary>
    private static readonly TimeSpan FoldPeriod = TimeSpan.FromMilliseconds(20);

    private readonly SqliteConnection connection;
    private readonly SqliteCommand insert;
    private readonly SqliteParameter[] columns;
    private readonly IWarningLog log;
    private readonly OutboxJournal journal;
    private readonly JournalFolder<OutboxEvent> folder;
    private bool faultReported;
    private long appended;
    private bool disposed;

    private EventOutbox(string dataDir, string path, SqliteConnection connection, string instance, IWarningLog log)
    {
        DataDir = dataDir;
        FilePath = path;
        Instance = instance;
        this.connection = connection;
        this.log = log;
        insert = connection.CreateCommand();
        // A line folded in again (the run that wrote it was killed between folding and deleting
        // its journal) is already there: its id says so.
        insert.CommandText =
            "INSERT OR IGNORE INTO events (id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params, mode, scene, attempt, install) " +
            "VALUES ($id, $session, $client, $kind, $game_time, $wall_time_ms, $status, $p1, $p2, $name, $value, $params, $mode, $scene, $attempt, $install)";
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
            insert.Parameters.Add("$mode", SqliteType.Text),
            insert.Parameters.Add("$scene", SqliteType.Integer),
            insert.Parameters.Add("$attempt", SqliteType.Integer),
            insert.Parameters.Add("$install", SqliteType.Text),
        ];
        insert.Prepare();
        var generation = FoldInLeftJournals();
        journal = new OutboxJournal(dataDir, generation + 1);
        // The connection is the background thread's from here on (after the prune at open).
        folder = new JournalFolder<OutboxEvent>(connection, "analytics outbox", FoldPeriod,
            transaction => insert.Transaction = transaction, Insert,
            generation => TryDelete(OutboxJournal.PathOf(DataDir, generation)));
    }

    public string DataDir { get; }

    public string FilePath { get; }

    /// <summary>A random id made with the file: a delivery record of another file is not taken for this one's.</summary>
    public string Instance { get; }

    /// <summary>
    /// Opens (or creates) the outbox in <paramref name="dataDir"/> and prunes what was delivered
    /// more than <see cref="KeepDelivered"/> ago. A damaged file is moved aside with one log line.
    /// </summary>
    public static EventOutbox Open(string dataDir, IWarningLog log, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        DataFolder.Create(dataDir);
        var path = Path.Combine(dataDir, FileName);
        DatabaseFiles.Prepare(path, "analytics outbox", log.Warning);
        EventOutbox outbox;
        try
        {
            outbox = OpenVerified(dataDir, path, log);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            var aside = SqliteSettingsStore.MoveAside(path);
            log.Warning($"analytics outbox {path} is damaged ({SqliteSettingsStore.Reason(e)}); moved it to {Path.GetFileName(aside)} and started an empty one");
            try
            {
                outbox = OpenVerified(dataDir, path, log);
            }
            catch (Exception again) when (again is SqliteException or InvalidDataException)
            {
                throw new IOException($"cannot create an analytics outbox at {path}: {SqliteSettingsStore.Reason(again)}", again);
            }
        }
        try
        {
            outbox.Prune((clock ?? TimeProvider.System).GetUtcNow() - KeepDelivered, log);
            outbox.folder.Start();
        }
        catch
        {
            outbox.Dispose();
            throw;
        }
        return outbox;
    }

    private static EventOutbox OpenVerified(string dataDir, string path, IWarningLog log)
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
            EventRow.AddContextColumns(connection, "events");
            Sqlite.Execute(connection, "CREATE UNIQUE INDEX IF NOT EXISTS events_id ON events (id)");
            Sqlite.SetMeta(connection, "instance", OutboxEvent.NewId(), keepExisting: true);
            var instance = Sqlite.Execute(connection, "SELECT value FROM meta WHERE key = 'instance'") as string
                ?? throw new InvalidDataException("the outbox has no instance id");
            return new EventOutbox(dataDir, path, connection, instance, log);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private void Prune(DateTimeOffset deliveredBefore, IWarningLog log)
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

    /// <summary>Keeps one event; returns once it is in the journal. A failed write throws an <see cref="IOException"/>.</summary>
    public void Append(OutboxEvent e)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ReportFault();
        try
        {
            journal.Append(e);
        }
        catch (IOException x)
        {
            throw new IOException($"cannot append an event to {OutboxJournal.PathOf(DataDir, journal.Generation)}: {x.Message}", x);
        }
        folder.Add(e);
        appended++;
        if (journal.Full)
        {
            try
            {
                folder.EndFile(journal.Rotate());
            }
            catch (IOException)
            {
                // The full file takes more lines: the next append tries again.
            }
        }
        // The background thread is not woken: it looks every few milliseconds, and a wake-up
        // would cost the frame a system call of its own.
    }

    /// <summary>
    /// Waits (at most <paramref name="budget"/>) until every event appended so far is in the file,
    /// where the sender sees it: before the sender's last round at the exit. True when it is.
    /// </summary>
    public bool Flush(TimeSpan budget)
    {
        var until = DateTime.UtcNow + budget;
        while (folder.Folded < appended)
        {
            if (disposed || !folder.IsAlive || DateTime.UtcNow >= until) return false;
            folder.Wake();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Says once, on the main thread, that the background thread cannot write the file.</summary>
    private void ReportFault()
    {
        if (folder.Fault is not { } what || faultReported) return;
        faultReported = true;
        log.Warning($"analytics events cannot be written to {FilePath} ({what}); they are kept in the journal beside it and written at the next start");
    }

    /// <summary>Folds in the journal files a run left, oldest first, and deletes them; returns the highest number found.</summary>
    private long FoldInLeftJournals()
    {
        long highest = 0;
        foreach (var (generation, path, events, damaged) in OutboxJournal.ReadLeft(DataDir, log.Warning))
        {
            highest = generation;
            if (damaged) log.Warning($"analytics journal {path} ends in a damaged or cut-short line; the {events.Count} events before it are kept");
            try
            {
                using (var transaction = connection.BeginTransaction())
                {
                    insert.Transaction = transaction;
                    foreach (var e in events) Insert(e);
                    transaction.Commit();
                }
                insert.Transaction = null;
            }
            catch (SqliteException x)
            {
                insert.Transaction = null;
                throw new IOException($"cannot fold the analytics journal {path} into {FilePath}: {SqliteSettingsStore.Reason(x)}", x);
            }
            TryDelete(path);
        }
        return highest;
    }

    private void Insert(OutboxEvent e)
    {
        EventRow.Bind(columns, e);
        EventRow.BindContext(columns, 12, e);
        insert.ExecuteNonQuery();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind, it is folded in again at the next start, and its events are not taken twice.
        }
    }

    /// <summary>The delivery side, for the sender's thread: its own connections.</summary>
    public DeliveryQueue OpenDelivery(IWarningLog log) => DeliveryQueue.Open(this, log);

    /// <summary>
    /// Every event in the outbox of <paramref name="dataDir"/> in the order kept, those still in
    /// its journal (a running game's, or a killed one's) after the rest; null when there is none.
    /// An outbox or a journal that is no file, or cannot be read, throws an InvalidDataException saying which.
    /// </summary>
    public static IReadOnlyList<OutboxEvent>? ReadAll(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        var kind = Files.FileKind.NotAFile(path);
        if (kind == Files.FileKind.Missing) return null;
        // SQLite would wait for ever on a FIFO, and read a device to its end.
        if (kind is not null) throw new InvalidDataException($"{path} is {kind}, not an analytics outbox (the game's next start moves it aside)");
        // The journal first: a line folded in meanwhile is then in the file too, and counted once.
        var journaled = new List<OutboxEvent>();
        foreach (var (_, journalPath) in OutboxJournal.Existing(dataDir))
        {
            try
            {
                journaled.AddRange(OutboxJournal.Read(journalPath, out _));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidDataException($"analytics journal {journalPath} cannot be read ({e.Message}; the game's next start moves it aside)", e);
            }
        }
        using var connection = Sqlite.Open(path, readOnly: true);
        using var select = connection.CreateCommand();
        select.CommandText = $"SELECT {ColumnsIn(connection)} FROM events ORDER BY seq";
        var events = new List<OutboxEvent>();
        try
        {
            using var reader = select.ExecuteReader();
            // A row that cannot be read is left out here; the sender sets it aside with a log line.
            while (reader.Read())
                if (TryReadRow(reader, 0, out var e, out _)) events.Add(e);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 1 && e.Message.Contains("no such table", StringComparison.Ordinal))
        {
            return null;
        }
        var kept = events.Select(e => e.Id).ToHashSet(StringComparer.Ordinal);
        events.AddRange(journaled.Where(e => kept.Add(e.Id)));
        return events;
    }

    /// <summary><see cref="Columns"/>, with a null for each context column that an outbox of an earlier version, not opened since, lacks.</summary>
    private static string ColumnsIn(SqliteConnection connection)
    {
        var have = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using var info = connection.CreateCommand();
        info.CommandText = "SELECT name FROM pragma_table_info('events')";
        using (var reader = info.ExecuteReader())
            while (reader.Read()) have.Add(reader.GetString(0));
        return string.Join(", ", Columns.Split(", ").Select(c => have.Count == 0 || have.Contains(c) ? c : "NULL"));
    }

    /// <summary>The columns <see cref="ReadRow"/> reads, from offset 0.</summary>
    internal const string Columns = "id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params, mode, scene, attempt, install";

    /// <summary>
    /// Reads a row; false with why for one that cannot be read as an event (a column empty that
    /// may not be, parameters that are not a JSON object of texts): a damaged file or a foreign writer.
    /// </summary>
    internal static bool TryReadRow(SqliteDataReader r, int at, out OutboxEvent row, out string? why)
    {
        try
        {
            row = ReadRow(r, at);
            why = null;
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or InvalidOperationException or FormatException or OverflowException or JsonException)
        {
            row = null!;
            why = e.Message;
            return false;
        }
    }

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
            Mode = Text(12),
            Scene = r.IsDBNull(at + 13) ? null : r.GetInt32(at + 13),
            Attempt = r.IsDBNull(at + 14) ? null : r.GetInt32(at + 14),
            Install = Text(15),
        };
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // The thread never started when the prune at open failed: Stop then folds what there is itself.
        folder.Stop();
        journal.Dispose();
        // Every line is in the file: the journal can go. Left behind it would only be folded in again.
        if (folder.AllFolded) TryDelete(OutboxJournal.PathOf(DataDir, journal.Generation));
        insert.Dispose();
        connection.Dispose();
        folder.Dispose();
    }
}
