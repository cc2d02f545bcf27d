using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Gatebreaker.Reporting.Storage;

/// <summary>
/// The background thread behind a journaled store: takes the records the frame has appended (and
/// the ends of journal files), folds them into the SQLite file in batches, and checkpoints the
/// write-ahead log now and then. The connection is this thread's once it starts. A batch that
/// cannot be written stays for a later round and <see cref="Fault"/> says why; the journal keeps
/// every record meanwhile.
/// </summary>
internal sealed class JournalFolder<T> : IDisposable
{
    private static readonly TimeSpan CheckpointPeriod = TimeSpan.FromSeconds(1);

    /// <summary>A burst of this many writes gets its checkpoint at once, so the log stays a few MB.</summary>
    private const int CheckpointAfterWrites = 1000;

    private const int BatchSize = 2_000;

    private readonly SqliteConnection connection;
    private readonly TimeSpan lookEvery;
    private readonly Action<SqliteTransaction?> enlist;
    private readonly Action<T> apply;
    private readonly Action<long> fileFolded;
    private readonly ConcurrentQueue<Item> queue = new();
    private readonly List<Item> retry = [];
    private readonly AutoResetEvent work = new(false);
    private readonly Thread thread;
    private volatile bool stopping;
    private volatile string? fault;
    private int unCheckpointedWrites;
    private long folded;
    private DateTime lastCheckpoint = DateTime.UtcNow;

    /// <summary>A record to fold in, or (with <see cref="EndsFile"/>) the end of a journal file.</summary>
    private readonly record struct Item(T Record, long EndsFile);

    /// <param name="connection">The store's own connection, which the thread takes over.</param>
    /// <param name="threadName">The background thread's name, as a debugger shows it.</param>
    /// <param name="lookEvery">How long the thread sleeps when nobody wakes it.</param>
    /// <param name="enlist">Puts the store's commands in the batch's transaction (null after it).</param>
    /// <param name="apply">Writes one record, inside the transaction.</param>
    /// <param name="fileFolded">Called once every record of that journal file is in the database.</param>
    public JournalFolder(SqliteConnection connection, string threadName, TimeSpan lookEvery,
        Action<SqliteTransaction?> enlist, Action<T> apply, Action<long> fileFolded)
    {
        this.connection = connection;
        this.lookEvery = lookEvery;
        this.enlist = enlist;
        this.apply = apply;
        this.fileFolded = fileFolded;
        thread = new Thread(Loop) { IsBackground = true, Name = threadName };
    }

    /// <summary>Why the last batch could not be written; null once one is.</summary>
    public string? Fault => fault;

    /// <summary>How many records are in the database so far.</summary>
    public long Folded => Interlocked.Read(ref folded);

    public bool IsAlive => thread.IsAlive;

    /// <summary>True when nothing handed over is still waiting and the last batch was written.</summary>
    public bool AllFolded => fault is null && retry.Count == 0 && queue.IsEmpty;

    public void Start() => thread.Start();

    public void Add(T record) => queue.Enqueue(new Item(record, 0));

    /// <summary>Says that journal file <paramref name="generation"/> takes nothing more.</summary>
    public void EndFile(long generation) => queue.Enqueue(new Item(default!, generation));

    public void Wake() => work.Set();

    /// <summary>Folds what is left, checkpoints the log and ends the thread.</summary>
    public void Stop()
    {
        stopping = true;
        work.Set();
        if (thread.IsAlive) thread.Join();
        else
        {
            // Never started: nothing was handed over after the store's opening.
            Fold();
        }
    }

    public void Dispose() => work.Dispose();

    private void Loop()
    {
        while (true)
        {
            work.WaitOne(lookEvery);
            var last = stopping;
            Fold();
            if (unCheckpointedWrites >= CheckpointAfterWrites || (unCheckpointedWrites > 0 && DateTime.UtcNow - lastCheckpoint >= CheckpointPeriod) || last)
                Checkpoint(last ? "TRUNCATE" : "PASSIVE");
            if (last && queue.IsEmpty) return;
        }
    }

    private void Fold()
    {
        while (retry.Count > 0 || !queue.IsEmpty)
        {
            while (retry.Count < BatchSize && queue.TryDequeue(out var item)) retry.Add(item);
            try
            {
                var records = 0;
                using (var transaction = connection.BeginTransaction())
                {
                    enlist(transaction);
                    foreach (var item in retry)
                        if (item.EndsFile == 0)
                        {
                            apply(item.Record);
                            records++;
                        }
                    transaction.Commit();
                }
                enlist(null);
                unCheckpointedWrites += retry.Count;
                Interlocked.Add(ref folded, records);
                foreach (var item in retry)
                    if (item.EndsFile > 0) fileFolded(item.EndsFile);
                retry.Clear();
                fault = null;
            }
            catch (SqliteException e)
            {
                enlist(null);
                fault = SqliteSettingsStore.Reason(e);
                return;
            }
        }
    }

    private void Checkpoint(string mode)
    {
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"PRAGMA wal_checkpoint({mode})";
            command.ExecuteScalar();
            unCheckpointedWrites = 0;
            lastCheckpoint = DateTime.UtcNow;
        }
        catch (SqliteException)
        {
            // Busy (a reader holds the log a moment) or interrupted: the log stays whole and the next round tries again.
        }
    }
}
