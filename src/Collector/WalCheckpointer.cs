using Microsoft.Data.Sqlite;

namespace Gatebreaker.Collector;

/// <summary>
/// Copies a WAL database's log back into the file on a thread of its own. Left to SQLite, the
/// commit that fills the log does it, and the requests of that commit wait for megabytes of
/// copying and a second sync. A passive checkpoint never blocks a writer.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    private static readonly TimeSpan Every = TimeSpan.FromMilliseconds(200);

    private readonly SqliteConnection connection;
    private readonly ManualResetEventSlim stop = new();
    private readonly Thread thread;

    public WalCheckpointer(string path)
    {
        connection = SqliteEventStore.Open(path);
        thread = new Thread(Run) { IsBackground = true, Name = "collector checkpoints " + Path.GetFileName(path) };
        thread.Start();
    }

    private void Run()
    {
        while (!stop.Wait(Every)) Checkpoint("PASSIVE");
    }

    private void Checkpoint(string mode)
    {
        try
        {
            SqliteEventStore.Execute(connection, $"PRAGMA wal_checkpoint({mode})");
        }
        catch (SqliteException)
        {
            // Busy or failing now: the log keeps everything, and the next round tries again.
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
