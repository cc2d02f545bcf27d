using System.Threading.Channels;

namespace Gatebreaker.Collector;

/// <summary>
/// Many requests, one writer: batches wait in a queue and the writer commits everything that
/// queued meanwhile in one transaction, so a commit (and its sync to disk) is shared by every
/// request that waits for it. Each request is answered when the transaction that holds its
/// batch has committed, and fails if it did not.
/// </summary>
public sealed class GroupCommitter<T> : IAsyncDisposable
{
    private readonly Channel<(T Item, int Weight, TaskCompletionSource Done)> queue =
        Channel.CreateUnbounded<(T, int, TaskCompletionSource)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Action<IReadOnlyList<T>> commit;
    private readonly int maxWeight;
    private readonly Task writer;

    /// <param name="commit">Writes the items in one transaction; throwing fails every request of the group.</param>
    /// <param name="maxWeight">A group stops growing past this weight (events), so one transaction stays short.</param>
    public GroupCommitter(Action<IReadOnlyList<T>> commit, int maxWeight)
    {
        this.commit = commit;
        this.maxWeight = maxWeight;
        writer = Task.Factory.StartNew(Write, TaskCreationOptions.LongRunning).Unwrap();
    }

    public Task Enqueue(T item, int weight)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!queue.Writer.TryWrite((item, weight, done)))
            done.SetException(new ObjectDisposedException("the store is closing"));
        return done.Task;
    }

    private async Task Write()
    {
        var items = new List<T>();
        var waiting = new List<TaskCompletionSource>();
        while (await queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            var weight = 0;
            while (weight < maxWeight && queue.Reader.TryRead(out var next))
            {
                items.Add(next.Item);
                waiting.Add(next.Done);
                weight += next.Weight;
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
            items.Clear();
            waiting.Clear();
        }
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await writer.ConfigureAwait(false);
    }
}
