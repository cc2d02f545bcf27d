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
/// everything that waited for it.) A paced committer also refuses a batch while a commit is
/// under way and the commits of what is ahead of the batch, with itself, would at the writer's
/// recent pace (see <see cref="CommitPace"/>) take longer than its limit (twice it while the
/// writer had nothing to do a moment ago, so one slow sync refuses nothing): a taken batch is then
/// answered within about that time whatever the disk's pace, and a crowd of large batches gets
/// 503s with Retry-After instead of a queue that every taken batch waits through.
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
    private long inFlightWeight;
    private long inFlightSince;
    private readonly CommitPace pace = new();
    private readonly Action? idle;
    private readonly TimeSpan idleAfter;
    private readonly long paceLimitTicks;
    private long idleSince;

    /// <summary>How recently the writer must have found the queue empty to count as keeping up.</summary>
    private static readonly long KeepingUpTicks = Stopwatch.Frequency / 10;

    private readonly record struct Waiting(T Item, int Weight, long Bytes, long Since, TaskCompletionSource Done);

    /// <param name="commit">Writes the items in one transaction; throwing fails every request of the group.</param>
    /// <param name="maxWeight">A group stops growing past this weight (events), so one transaction stays short.</param>
    /// <param name="maxWait">A batch is refused while the oldest waiting one has waited longer.</param>
    /// <param name="maxBytes">A batch is refused while the waiting ones hold more.</param>
    /// <param name="between">Work of the writer's own between commits, once their requests are answered (kept short: the next group waits for it).</param>
    /// <param name="idle">Run by the writer once nothing has come for <paramref name="idleAfter"/>: memory kept for a load can go back.</param>
    /// <param name="idleAfter">How long the queue stays empty before the idle work (5 s when not given).</param>
    /// <param name="pacedWithin">When given, batches are also refused by the writer's pace (see above): what a taken batch may wait at most, for a writer whose commits are the requests' whole wait.</param>
    public GroupCommitter(Action<IReadOnlyList<T>> commit, int maxWeight, TimeSpan maxWait, long maxBytes, Action? between = null, Action? idle = null, TimeSpan? idleAfter = null, TimeSpan? pacedWithin = null)
    {
        paceLimitTicks = pacedWithin is { } limit ? (long)(limit.TotalSeconds * Stopwatch.Frequency) : 0;
        this.commit = commit;
        this.between = between;
        this.idle = idle;
        this.idleAfter = idleAfter ?? TimeSpan.FromSeconds(5);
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
    public string? Full(int weight = 0)
    {
        if (Interlocked.Read(ref queuedBytes) > maxBytes) return "too much waits to be stored";
        var queued = Interlocked.Read(ref queuedWeight);
        if (!queue.Reader.TryPeek(out var oldest)) return null;
        if (queued > maxWeight && Stopwatch.GetTimestamp() - oldest.Since > maxWaitTicks) return "the store is behind";
        // Only while a commit is under way: the writer idle takes everything queued at once.
        var committing = Interlocked.Read(ref inFlightWeight);
        // A batch that waits no longer than two commits of its own size is always taken: on a
        // slow disk two syncs alone can pass the limit, and refusing then would refuse a light load.
        if (paceLimitTicks > 0 && committing > 0 && AheadTicks(committing, queued + weight) > Math.Max(PaceLimitTicks(), 2 * pace.Ticks(weight, maxWeight))) return "the store is behind";
        return null;
    }

    /// <summary>
    /// The paced limit: twice as long while the writer found nothing to do a moment ago. A writer
    /// that keeps up queues batches only behind a commit that runs long (a slow sync), and the
    /// next commit takes them all: refusing those at the limit answered 503 to a load a third of
    /// what the writer takes. A writer with no pause is behind, and there the limit holds.
    /// </summary>
    private long PaceLimitTicks()
    {
        var sinceIdle = Stopwatch.GetTimestamp() - Interlocked.Read(ref idleSince);
        return sinceIdle < KeepingUpTicks ? 2 * paceLimitTicks : paceLimitTicks;
    }

    /// <summary>Ticks until <paramref name="waiting"/> would be committed behind the commit of <paramref name="committing"/> under way.</summary>
    private double AheadTicks(long committing, long waiting)
    {
        // A commit that outlasts its prediction (a slow sync) is taken as ending now: counting its
        // overrun refused posts at a fifth of the writer's rate on a busy disk.
        var left = Math.Max(0, pace.Ticks(committing, groupWeight: int.MaxValue) - (Stopwatch.GetTimestamp() - Interlocked.Read(ref inFlightSince)));
        return left + pace.Ticks(waiting, maxWeight);
    }

    /// <summary>Queues the item; throws <see cref="StoreBusyException"/> at once when the queue is full.</summary>
    public Task Enqueue(T item, int weight, long bytes)
    {
        if (Full(weight) is { } why)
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
        var rested = true;
        while (true)
        {
            // Waiting with nothing queued, the writer keeps up until the moment work comes.
            var empty = !queue.Reader.TryPeek(out _);
            if (!await Next(rested).ConfigureAwait(false)) break;
            if (empty) Interlocked.Exchange(ref idleSince, Stopwatch.GetTimestamp());
            rested = false;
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
            var started = Stopwatch.GetTimestamp();
            Interlocked.Exchange(ref inFlightSince, started);
            Interlocked.Exchange(ref inFlightWeight, weight);
            try
            {
                commit(items);
                pace.Add(Stopwatch.GetTimestamp() - started, weight);
                foreach (var w in waiting) w.SetResult();
            }
            catch (Exception e)
            {
                foreach (var w in waiting) w.SetException(e);
            }
            Interlocked.Add(ref queuedBytes, -bytes);
            items.Clear();
            waiting.Clear();
            // The upkeep holds the writer as a commit does: paced, it counts as a commit of one
            // event under way, so that one that runs long (a checkpoint on a slow disk) refuses.
            Interlocked.Exchange(ref inFlightSince, Stopwatch.GetTimestamp());
            Interlocked.Exchange(ref inFlightWeight, between is null ? 0 : 1);
            try
            {
                between?.Invoke();
            }
            catch (Exception)
            {
                // Upkeep only: the next round tries again.
            }
            Interlocked.Exchange(ref inFlightWeight, 0);
        }
    }

    /// <summary>Waits for the next batch; once after a batch, runs the idle work if none comes for a while.</summary>
    private async Task<bool> Next(bool rested)
    {
        if (rested || idle is null || queue.Reader.TryPeek(out _)) return await queue.Reader.WaitToReadAsync().ConfigureAwait(false);
        var ready = queue.Reader.WaitToReadAsync().AsTask();
        if (await Task.WhenAny(ready, Task.Delay(idleAfter)).ConfigureAwait(false) == ready) return await ready.ConfigureAwait(false);
        try
        {
            idle();
        }
        catch (Exception)
        {
            // Upkeep only, like the work between commits.
        }
        return await ready.ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await writer.ConfigureAwait(false);
    }
}
