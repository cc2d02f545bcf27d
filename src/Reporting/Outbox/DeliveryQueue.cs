using Gatebreaker.Reporting.Storage;
using Microsoft.Data.Sqlite;

namespace Gatebreaker.Reporting.Outbox;

/// <summary>
/// What the sender sees of the outbox: the events after its cursor, in the order they were kept,
/// and the record of each batch handled (delivered, or set aside after a refusal). The record
/// lives in its own file, written only here, so marking a batch never holds up an append. Events
/// are handled strictly in order, so one number (the cursor) says what is left. Used from one
/// thread at a time.
/// </summary>
public sealed class DeliveryQueue : IDisposable
{
    public const string FileName = "analytics-delivery.db";

    public const string Delivered = "delivered";
    public const string SetAside = "set_aside";
    public const string Withheld = "withheld";

    private readonly SqliteConnection events;
    private readonly SqliteConnection ledger;

    private DeliveryQueue(SqliteConnection events, SqliteConnection ledger, long cursor)
    {
        this.events = events;
        this.ledger = ledger;
        Cursor = cursor;
    }

    /// <summary>The sequence number of the last event handled; every later one is pending.</summary>
    public long Cursor { get; private set; }

    internal static DeliveryQueue Open(EventOutbox outbox, IWarningLog log)
    {
        var path = Path.Combine(outbox.DataDir, FileName);
        DatabaseFiles.Prepare(path, "analytics delivery record", log.Warning);
        SqliteConnection ledger;
        try
        {
            ledger = OpenLedger(path);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            // Losing the record only means sending again: the receiver drops the repeats.
            var aside = SqliteSettingsStore.MoveAside(path);
            log.Warning($"analytics delivery record {path} is damaged ({SqliteSettingsStore.Reason(e)}); moved it to {Path.GetFileName(aside)}: pending events will be sent again");
            ledger = OpenLedger(path);
        }
        try
        {
            var instance = Sqlite.Execute(ledger, "SELECT value FROM meta WHERE key = 'instance'") as string;
            if (instance != outbox.Instance)
            {
                // A record of another outbox (this one was made afresh): start from its first event.
                Sqlite.Execute(ledger, "DELETE FROM batches");
                Sqlite.SetMeta(ledger, "instance", outbox.Instance);
                Sqlite.SetMeta(ledger, "cursor", "0");
            }
            var cursor = long.Parse(Sqlite.Execute(ledger, "SELECT value FROM meta WHERE key = 'cursor'") as string ?? "0",
                System.Globalization.CultureInfo.InvariantCulture);
            return new DeliveryQueue(Sqlite.Open(outbox.FilePath), ledger, cursor);
        }
        catch
        {
            ledger.Dispose();
            throw;
        }
    }

    private static SqliteConnection OpenLedger(string path)
    {
        var ledger = Sqlite.Open(path);
        try
        {
            Sqlite.PrepareForFrameWrites(ledger);
            Sqlite.Execute(ledger, "PRAGMA wal_autocheckpoint = 1000");
            Sqlite.Execute(ledger, "CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID");
            Sqlite.Execute(ledger,
                "CREATE TABLE IF NOT EXISTS batches (last_seq INTEGER PRIMARY KEY, first_seq INTEGER NOT NULL, " +
                "state TEXT NOT NULL, status_code INTEGER NOT NULL, at_ms INTEGER NOT NULL)");
            return ledger;
        }
        catch
        {
            ledger.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Up to <paramref name="max"/> pending events, oldest first, with their sequence numbers. A row
    /// that cannot be read is set aside on its own (recorded at <paramref name="nowMs"/>, the cursor
    /// moved past it) and said in <paramref name="skipped"/>, so one damaged row never holds up the
    /// rest; met after readable rows, it waits to lead the next call, as events go strictly in order.
    /// </summary>
    public IReadOnlyList<(long Seq, OutboxEvent Event)> Next(int max, long nowMs = 0, List<string>? skipped = null)
    {
        using var select = events.CreateCommand();
        select.CommandText = $"SELECT seq, {EventOutbox.Columns} FROM events WHERE seq > $cursor ORDER BY seq LIMIT $max";
        select.Parameters.AddWithValue("$cursor", Cursor);
        select.Parameters.AddWithValue("$max", max);
        var batch = new List<(long, OutboxEvent)>();
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            var seq = reader.GetInt64(0);
            if (EventOutbox.TryReadRow(reader, 1, out var e, out var why))
            {
                batch.Add((seq, e));
                continue;
            }
            if (batch.Count > 0) break;
            Record(seq, seq, SetAside, 0, nowMs);
            skipped?.Add($"analytics outbox event {seq} cannot be read ({why}); set it aside and went on with the next");
        }
        return batch;
    }

    /// <summary>Drops every event waiting after the cursor from the queue for good (the player said no to sharing); how many.</summary>
    public long Withhold(long nowMs)
    {
        using var range = events.CreateCommand();
        range.CommandText = "SELECT min(seq), max(seq), count(*) FROM events WHERE seq > $cursor";
        range.Parameters.AddWithValue("$cursor", Cursor);
        using var reader = range.ExecuteReader();
        if (!reader.Read() || reader.IsDBNull(0)) return 0;
        var (first, last, count) = (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
        reader.Close();
        Record(first, last, Withheld, 0, nowMs);
        return count;
    }

    /// <summary>How many events wait after the cursor.</summary>
    public long PendingCount()
    {
        using var count = events.CreateCommand();
        count.CommandText = "SELECT count(*) FROM events WHERE seq > $cursor";
        count.Parameters.AddWithValue("$cursor", Cursor);
        return (long)count.ExecuteScalar()!;
    }

    /// <summary>Records a batch handled (<see cref="Delivered"/> or <see cref="SetAside"/>) and moves the cursor past it, in one commit.</summary>
    public void Record(long firstSeq, long lastSeq, string state, int statusCode, long atMs)
    {
        using var transaction = ledger.BeginTransaction();
        using (var insert = ledger.CreateCommand())
        {
            insert.Transaction = transaction;
            insert.CommandText =
                "INSERT OR REPLACE INTO batches (last_seq, first_seq, state, status_code, at_ms) VALUES ($last, $first, $state, $code, $at)";
            insert.Parameters.AddWithValue("$last", lastSeq);
            insert.Parameters.AddWithValue("$first", firstSeq);
            insert.Parameters.AddWithValue("$state", state);
            insert.Parameters.AddWithValue("$code", statusCode);
            insert.Parameters.AddWithValue("$at", atMs);
            insert.ExecuteNonQuery();
        }
        Sqlite.SetMeta(ledger, "cursor", lastSeq.ToString(System.Globalization.CultureInfo.InvariantCulture), transaction: transaction);
        transaction.Commit();
        Cursor = lastSeq;
    }

    /// <summary>The batches delivered before <paramref name="atMs"/>: (first, last) sequence numbers.</summary>
    internal IReadOnlyList<(long First, long Last)> DeliveredBefore(long atMs)
    {
        using var select = ledger.CreateCommand();
        select.CommandText = "SELECT first_seq, last_seq FROM batches WHERE state = $state AND at_ms < $at ORDER BY last_seq";
        select.Parameters.AddWithValue("$state", Delivered);
        select.Parameters.AddWithValue("$at", atMs);
        var found = new List<(long, long)>();
        using var reader = select.ExecuteReader();
        while (reader.Read()) found.Add((reader.GetInt64(0), reader.GetInt64(1)));
        return found;
    }

    /// <summary>Brings the cursor down to <paramref name="highest"/> when it is past it (only before any new event is kept).</summary>
    internal void ClampCursor(long highest)
    {
        if (Cursor <= highest) return;
        Sqlite.SetMeta(ledger, "cursor", highest.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Cursor = highest;
    }

    internal void Forget(long lastSeq)
    {
        using var delete = ledger.CreateCommand();
        delete.CommandText = "DELETE FROM batches WHERE last_seq = $last";
        delete.Parameters.AddWithValue("$last", lastSeq);
        delete.ExecuteNonQuery();
    }

    /// <summary>How many kept events were delivered, set aside and withheld, for the report; the rest wait.</summary>
    public static (long Delivered, long SetAside, long Withheld) Handled(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        var kind = Files.FileKind.NotAFile(path);
        if (kind == Files.FileKind.Missing) return (0, 0, 0);
        if (kind is not null) throw new InvalidDataException($"{path} is {kind}, not a delivery record (the game's next start moves it aside)");
        using var ledger = Sqlite.Open(path, readOnly: true);
        using var select = ledger.CreateCommand();
        select.CommandText = "SELECT state, sum(last_seq - first_seq + 1) FROM batches GROUP BY state";
        long delivered = 0, aside = 0, withheld = 0;
        try
        {
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                switch (reader.GetString(0))
                {
                    case Delivered: delivered = reader.GetInt64(1); break;
                    case Withheld: withheld = reader.GetInt64(1); break;
                    default: aside = reader.GetInt64(1); break;
                }
            }
        }
        catch (SqliteException)
        {
            return (0, 0, 0);
        }
        return (delivered, aside, withheld);
    }

    public void Dispose()
    {
        events.Dispose();
        ledger.Dispose();
    }
}
