using Microsoft.Data.Sqlite;

namespace Gatebreaker.Collector;

/// <summary>
/// Copies a WAL database's log back into the file on a thread of its own. Left to SQLite, the
/// commit that fills the log does it, and the requests of that commit wait for megabytes of
/// copying and a second sync. A passive checkpoint never blocks a writer, and SQLite starts the
/// log again at a commit that begins once everything in it has been copied back; but under a
/// writer that never pauses, a round never catches up with the commits made while it copies,
/// and the log grows without end. So past its cap this thread offers the writer, between two of
/// its commits, a round over only what was written since its last one (a sync and a few pages'
/// copying, where a restart from the writer copied what was left of the whole log and waited on
/// a round under way): the writer waits for it, and its next commit starts the log again. Only
/// a log that outgrows that (readers holding it, rounds that keep failing) is started again by
/// the writer itself, which keeps it bounded; once writes pause the log is cut back to nothing.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    private static readonly TimeSpan Every = TimeSpan.FromMilliseconds(200);

    /// <summary>How long a round past the cap waits for the writer to come between two commits.</summary>
    private static readonly TimeSpan Offer = TimeSpan.FromMilliseconds(25);

    /// <summary>The longest the writer waits for the round it asked for: a stalled disk does not hold it longer.</summary>
    private static readonly TimeSpan MostHeld = TimeSpan.FromMilliseconds(25);

    /// <summary>How long without a write before the log is cut back to nothing.</summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(1);

    private readonly SqliteConnection connection;
    private readonly string wal;
    private readonly long cap;
    private readonly Action<string> log;
    private readonly ManualResetEventSlim stop = new();
    private readonly Thread thread;
    private readonly object gate = new();
    private bool offering;
    private bool claimed;
    private long rounds;
    private long peak;
    private volatile string? problem;

    public WalCheckpointer(string path, Action<string> log, long cap)
    {
        this.log = log;
        this.cap = cap;
        wal = path + "-wal";
        connection = SqliteEventStore.Open(path);
        // A log started again keeps its file at this size, not at the largest it ever was.
        SqliteEventStore.Execute(connection, $"PRAGMA journal_size_limit = {cap}");
        thread = new Thread(Run) { IsBackground = true, Name = "collector checkpoints " + Path.GetFileName(path) };
        thread.Start();
    }

    /// <summary>The log file's largest size seen, in bytes.</summary>
    public long Peak => Interlocked.Read(ref peak);

    /// <summary>Why checkpoints fail, while they do.</summary>
    public string? Problem => problem;

    /// <summary>Past this the writer starts the log again itself, whatever it costs the commits waiting.</summary>
    private long Bound => cap + cap / 2;

    private void Run()
    {
        long lastVersion = -1;
        var changed = DateTime.UtcNow;
        // Past the cap rounds follow each other, so that the one the writer waits for copies little.
        while (!(Seen() > cap ? stop.IsSet : stop.Wait(Every)))
        {
            // Another connection's commit changes the version this one sees.
            var version = DataVersion();
            if (version != lastVersion) (lastVersion, changed) = (version, DateTime.UtcNow);
            if (DateTime.UtcNow - changed >= Quiet && Seen() > 0)
            {
                Checkpoint("TRUNCATE");
                continue;
            }
            Checkpoint("PASSIVE");
            if (Seen() > cap && WriterPaused()) Checkpoint("PASSIVE");
            Finished();
        }
    }

    /// <summary>Offers the writer a round between its commits; true once it waits for one.</summary>
    private bool WriterPaused()
    {
        lock (gate)
        {
            offering = true;
            var until = DateTime.UtcNow + Offer;
            while (!claimed && !stop.IsSet && WaitUntil(until))
            {
            }
            offering = false;
            return claimed;
        }
    }

    /// <summary>Waits on the gate (held) for a pulse or until <paramref name="until"/>; false once that has passed.</summary>
    private bool WaitUntil(DateTime until)
    {
        var left = until - DateTime.UtcNow;
        if (left <= TimeSpan.Zero) return false;
        Monitor.Wait(gate, left);
        return true;
    }

    private void Finished()
    {
        lock (gate)
        {
            claimed = false;
            rounds++;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>A connection that restarts the log keeps its file at the cap, not at the largest it ever was.</summary>
    public void Limit(SqliteConnection writer) => SqliteEventStore.Execute(writer, $"PRAGMA journal_size_limit = {cap}");

    /// <summary>
    /// Called by the writer between commits: past the cap, it waits for the round on offer (if
    /// one is) so that its next commit starts the log again; past the bound it starts it itself.
    /// </summary>
    public void AfterCommit(SqliteConnection writer)
    {
        var size = Seen();
        if (size <= cap) return;
        if (size <= Bound)
        {
            lock (gate)
            {
                if (!offering) return;
                claimed = true;
                var round = rounds;
                Monitor.PulseAll(gate);
                var until = DateTime.UtcNow + MostHeld;
                while (rounds == round && WaitUntil(until))
                {
                }
            }
            return;
        }
        try
        {
            SqliteEventStore.Execute(writer, "PRAGMA wal_checkpoint(RESTART)");
        }
        catch (SqliteException e)
        {
            if (problem is null) log($"collector: a checkpoint of the SQLite log failed: {e.Message}; tried again after the next commit");
        }
    }

    private long DataVersion()
    {
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA data_version";
            return (long)command.ExecuteScalar()!;
        }
        catch (SqliteException)
        {
            return -1;
        }
    }

    /// <summary>The log file's size now, kept as the peak when it is the largest yet.</summary>
    private long Seen()
    {
        long size;
        try
        {
            size = new FileInfo(wal) is { Exists: true } f ? f.Length : 0;
        }
        catch (IOException)
        {
            return 0;
        }
        if (size > Interlocked.Read(ref peak)) Interlocked.Exchange(ref peak, size);
        return size;
    }

    private bool Checkpoint(string mode)
    {
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"PRAGMA wal_checkpoint({mode})";
            using var result = command.ExecuteReader();
            // busy, log frames, frames copied back: a busy round leaves the log for the next.
            var done = result.Read() && result.GetInt32(0) == 0;
            if (problem is not null)
            {
                problem = null;
                log("collector: checkpoints of the SQLite log work again");
            }
            return done;
        }
        catch (SqliteException e)
        {
            if (problem is null) log($"collector: a checkpoint of the SQLite log failed: {e.Message}; retried every {Every.TotalMilliseconds:0} ms");
            problem = $"checkpoints of the SQLite log fail: {e.Message}";
            // Failing rounds are not run back to back.
            stop.Wait(Every);
            return false;
        }
    }

    public void Dispose()
    {
        stop.Set();
        lock (gate) Monitor.PulseAll(gate);
        thread.Join();
        Checkpoint("TRUNCATE");
        connection.Dispose();
        stop.Dispose();
    }
}
