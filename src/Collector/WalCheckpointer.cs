using Microsoft.Data.Sqlite;

namespace Gatebreaker.Collector;

/// <summary>
/// Copies a WAL database's log back into the file on a thread of its own. Left to SQLite, the
/// commit that fills the log does it, and the requests of that commit wait for megabytes of
/// copying and a second sync. A passive checkpoint never blocks a writer, but under a writer
/// that never pauses it never finishes either, and the log grows without end: past its cap the
/// writer itself, between two commits, copies back what the last passive round left and starts
/// the log again (a moment: a checkpoint from another connection would wait on the writer for
/// ever), and once writes pause the log is cut back to nothing.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    private static readonly TimeSpan Every = TimeSpan.FromMilliseconds(200);

    /// <summary>Rounds without a write before the log is cut back to nothing.</summary>
    private const int QuietRounds = 5;

    private readonly SqliteConnection connection;
    private readonly string wal;
    private readonly long cap;
    private readonly Action<string> log;
    private readonly ManualResetEventSlim stop = new();
    private readonly Thread thread;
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

    private void Run()
    {
        long lastVersion = -1;
        var quiet = 0;
        while (!stop.Wait(Every))
        {
            var size = Size();
            if (size > Interlocked.Read(ref peak)) Interlocked.Exchange(ref peak, size);
            // Another connection's commit changes the version this one sees.
            var version = DataVersion();
            quiet = version == lastVersion ? quiet + 1 : 0;
            lastVersion = version;
            if (quiet >= QuietRounds && size > 0) Checkpoint("TRUNCATE");
            else Checkpoint("PASSIVE");
        }
    }

    /// <summary>A connection that restarts the log keeps its file at the cap, not at the largest it ever was.</summary>
    public void Limit(SqliteConnection writer) => SqliteEventStore.Execute(writer, $"PRAGMA journal_size_limit = {cap}");

    /// <summary>Called by the writer between commits: past the cap, the log is copied back and started again at the next commit.</summary>
    public void AfterCommit(SqliteConnection writer)
    {
        var size = Size();
        if (size > Interlocked.Read(ref peak)) Interlocked.Exchange(ref peak, size);
        if (size <= cap) return;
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

    private long Size()
    {
        try
        {
            return new FileInfo(wal) is { Exists: true } f ? f.Length : 0;
        }
        catch (IOException)
        {
            return 0;
        }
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
            return false;
        }
    }

    public void Dispose()
    {
        stop.Set();
        thread.Join();
        Checkpoint("TRUNCATE");
        connection.Dispose();
        stop.Dispose();
    }
}
