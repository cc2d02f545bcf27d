using System.Diagnostics;
using System.Threading.Channels;

namespace Gatebreaker.Collector;

/// <summary>
/// Many requests, one writer: batches wait in a queue and the writer commits everything that
/// queued meanwhile in one transaction, so a commit (and its sync to disk) is shared by every
/// request that waits for it. Each request is answered when the transaction that holds its
/// batch has committed, and fails if it did not. The queue is bounded by the bytes it holds, and
/// by how long its oldest batch has waited once more waits than one commit takes: past either, a
/// batch is refused at once, so the batches taken are answered quickly and a load beyond what
/// the disk takes costs no memory. (One slow sync alone refuses nothing: the next commit takes
/// everything that waited for it.)
/// </summary>
public sealed class GroupCommitter<T> : IAsyncDisposable
{
    private readonly Channel<Waiting> queue =
        Channel.CreateUnbounded<Waiting>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Action<IReadOnlyList<T>> commit;
    private readonly Action? between;
    private readonly int maxWeight;
    private readonly long maxWaitTicks;
    private readonly long maxBytes;
    private readonly Task writer;
    private long queuedBytes;
    private long queuedWeight;
    private long refused;

    private readonly record struct Waiting(T Item, int Weight, long Bytes, long Since, TaskCompletionSource Done);

    /// <param name="commit">Writes the items in one transaction; throwing fails every request of the group.</param>
    /// <param name="maxWeight">A group stops growing past this weight (events), so one transaction stays short.</param>
    /// <param name="maxWait">A batch is refused while the oldest waiting one has waited longer.</param>
    /// <param name="maxBytes">A batch is refused while the waiting ones hold more.</param>
    /// <param name="between">Work of the writer's own between commits, once their requests are answered (kept short: the next group waits for it).</param>
    public GroupCommitter(Action<IReadOnlyList<T>> commit, int maxWeight, TimeSpan maxWait, long maxBytes, Action? between = null)
    {
        this.commit = commit;
        this.between = between;
        this.maxWeight = maxWeight;
        this.maxBytes = maxBytes;
        maxWaitTicks = (long)(maxWait.TotalSeconds * Stopwatch.Frequency);
        writer = Task.Factory.StartNew(Write, TaskCreationOptions.LongRunning).Unwrap();
    }

    /// <summary>Batches refused because the queue was full, so far.</summary>
    public long Refused => Interlocked.Read(ref refused);

    /// <summary>Whether any batch waits for the writer.</summary>
    public bool AnyWaiting => queue.Reader.TryPeek(out _);

    /// <summary>Why a batch would be refused now; null when it would be taken.</summary>
    public string? Full()
    {
        if (Interlocked.Read(ref queuedBytes) > maxBytes) return "too much waits to be stored";
        if (Interlocked.Read(ref queuedWeight) > maxWeight && queue.Reader.TryPeek(out var oldest)
            && Stopwatch.GetTimestamp() - oldest.Since > maxWaitTicks)
            return "the store is behind";
        return null;
    }

    /// <summary>Queues the item; throws <see cref="StoreBusyException"/> at once when the queue is full.</summary>
    public Task Enqueue(T item, int weight, long bytes)
    {
        if (Full() is { } why)
        {
            Interlocked.Increment(ref refused);
            throw new StoreBusyException(why, TimeSpan.FromSeconds(1));
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.Add(ref queuedBytes, bytes);
        Interlocked.Add(ref queuedWeight, weight);
        if (!queue.Writer.TryWrite(new Waiting(item, weight, bytes, Stopwatch.GetTimestamp(), done)))
        {
            Interlocked.Add(ref queuedBytes, -bytes);
            Interlocked.Add(ref queuedWeight, -weight);
            done.SetException(new ObjectDisposedException("the store is closing"));
        }
        return done.Task;
    }

    private async Task Write()
    {
        var items = new List<T>();
        var waiting = new List<TaskCompletionSource>();
        while (await queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            var weight = 0;
            long bytes = 0;
            while (weight < maxWeight && queue.Reader.TryRead(out var next))
            {
                Interlocked.Add(ref queuedWeight, -next.Weight);
                items.Add(next.Item);
                waiting.Add(next.Done);
                weight += next.Weight;
                bytes += next.Bytes;
            }
            try
            {
                commit(items);
                foreach (var w in waiting) w.SetResult();
            }
            catch (Exception e)
            {
                foreach (var w in waiting) w.SetException(e);
            }
            Interlocked.Add(ref queuedBytes, -bytes);
            items.Clear();
            waiting.Clear();
            try
            {
                between?.Invoke();
            }
            catch (Exception)
            {
                // Upkeep only: the next round tries again.
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await writer.ConfigureAwait(false);
    }
}
