/*
 * Checks how the collector turns batches away when its store cannot keep up, and how it reports a
 * background mover that fails. The GroupCommitter tests give it a callback that blocks on a gate,
 * so a commit lasts until the test opens the gate and batches enqueued meanwhile pile up behind
 * it; short sleeps then carry them past the time limits. CommitPace is tested alone, with made-up
 * timings. The last two tests go over HTTP: one with a store that refuses each batch, the other
 * with a ClickHouse store whose disk and file deletion are made to fail through hooks.
 */
using System.Net;
using System.Text.Json;
using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Testing;

namespace Gatebreaker.Collector.Tests;

public sealed class BackpressureTests
{
    [Fact]
    public async Task Past_a_commit_of_batches_waiting_too_long_or_too_many_bytes_a_batch_is_refused_at_once_and_the_taken_ones_are_answered()
    {
        // The gate holds a commit open, and committing is released as a commit begins, so the test
        // knows when the writer has taken a batch. Both are declared before the committer, which
        // is therefore disposed first, while its callback may still need them.
        using var gate = new ManualResetEventSlim();
        using var committing = new SemaphoreSlim(0);
        var committed = new List<int>();
        await using var committer = new GroupCommitter<int>(items => { committing.Release(); gate.Wait(); lock (committed) committed.AddRange(items); },
            maxWeight: 10, maxWait: TimeSpan.FromMilliseconds(20), maxBytes: 1000);
        var first = committer.Enqueue(0, 1, 1);
        // Batch 0 must be inside the callback before more are queued: otherwise it could share a
        // commit with them, and the number left waiting would not be known.
        Assert.True(committing.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        // One slow commit alone refuses nothing, however long it takes.
        var waiting = Enumerable.Range(1, 10).Select(i => committer.Enqueue(i, 1, 1)).ToList();
        // Twice maxWait, yet batch 11 is still taken: the ten units waiting equal maxWeight but do
        // not pass it. Age alone is not enough for a refusal.
        Thread.Sleep(40);
        waiting.Add(committer.Enqueue(11, 1, 1));
        // Now more than a commit's worth waits, and has waited too long.
        Thread.Sleep(40);
        // Eleven units now wait against a maxWeight of 10. The exception comes out of Enqueue
        // itself, not through a task.
        Assert.Contains("behind", Assert.Throws<StoreBusyException>(Refused(committer)).Message);

        gate.Set();
        await Task.WhenAll([first, .. waiting]);
        await committer.Enqueue(12, 1, 1);
        // Batches 0 to 12 in the order they were enqueued; the refused 99 is absent, so a refusal
        // leaves nothing behind to be committed.
        Assert.Equal(Enumerable.Range(0, 13), committed);
        Assert.Equal(1, committer.Refused);

        gate.Reset();
        // The second 600 bytes are taken because the first alone are under the limit of 1,000.
        // With 1,200 held, even a batch of one byte is refused, whatever its weight and however
        // short the wait.
        var big = committer.Enqueue(13, 1, 600);
        var bigger = committer.Enqueue(14, 1, 600);
        Assert.Contains("too much", Assert.Throws<StoreBusyException>(Refused(committer)).Message);
        gate.Set();
        await Task.WhenAll(big, bigger);
    }

    [Fact]
    public async Task Once_the_writers_pace_is_known_a_batch_is_refused_while_what_is_ahead_would_outlast_the_wait_and_the_idle_work_runs_once_a_pause()
    {
        // Open at first, so the first commit lasts only its 30 ms sleep and gives a clean pace to
        // learn from.
        using var gate = new ManualResetEventSlim(true);
        using var rested = new SemaphoreSlim(0);
        var rests = 0;
        await using var committer = new GroupCommitter<int>(items => { Thread.Sleep(30); gate.Wait(); },
            maxWeight: 1000, maxWait: TimeSpan.FromMilliseconds(20), maxBytes: 1000,
            idle: () => { Interlocked.Increment(ref rests); rested.Release(); }, idleAfter: TimeSpan.FromMilliseconds(100), pacedWithin: TimeSpan.FromMilliseconds(40));
        // 30 ms for one: the pace is learnt.
        await committer.Enqueue(0, 1, 1);
        // The first pause's idle run must be over before the queue is built, so that the count at
        // the end is one for this pause and one for the next.
        Assert.True(await rested.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));

        gate.Reset();
        Task inFlight, next, third;
        try
        {
            inFlight = committer.Enqueue(1, 1, 1);
            // Past the commit's predicted end: it is taken as ending now.
            Thread.Sleep(150);
            // Nothing waits but the commit under way: taken, however slow the pace.
            next = committer.Enqueue(2, 1, 1);
            // Two commits of its own size ahead: taken, though the pace says more than 40 ms.
            third = committer.Enqueue(3, 1, 1);
            // Far under the weight bound, but three commits of 30 ms are ahead.
            Assert.Contains("behind", Assert.Throws<StoreBusyException>(Refused(committer)).Message);
        }
        finally
        {
            // Opened even when an assertion fails, or the writer would still be blocked in its
            // callback when the committer is disposed.
            gate.Set();
        }
        await Task.WhenAll(inFlight, next, third);

        Assert.True(await rested.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        // Three times idleAfter with nothing enqueued: idle work that repeated within one pause
        // would bring rests above 2.
        Thread.Sleep(300);
        Assert.Equal(2, rests);
    }

    [Fact]
    public async Task A_writer_that_was_idle_a_moment_ago_takes_what_queues_behind_one_slow_commit_up_to_twice_the_wait()
    {
        using var gate = new ManualResetEventSlim(true);
        using var committing = new SemaphoreSlim(0);
        // A maxWait of 10 seconds and bounds of 1,000 are out of reach here, which leaves the
        // learnt pace and pacedWithin as the limit being tested.
        await using var committer = new GroupCommitter<int>(items => { committing.Release(); Thread.Sleep(10); gate.Wait(); },
            maxWeight: 1000, maxWait: TimeSpan.FromSeconds(10), maxBytes: 1000, pacedWithin: TimeSpan.FromMilliseconds(40));
        // 10 ms for one: the pace is learnt, and the writer waits with nothing to do.
        await committer.Enqueue(0, 1, 1);
        // Takes the signal of commit 0, so that the next wait on committing can be met only by
        // commit 1.
        Assert.True(committing.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        Thread.Sleep(50);

        gate.Reset();
        var taken = new List<Task>();
        try
        {
            taken.Add(committer.Enqueue(1, 1, 1));
            Assert.True(committing.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
            // Past the commit's predicted end, a moment after the writer was idle: five of 10 ms
            // wait (50 ms, over the 40 ms a writer with no pause keeps to) and are taken.
            Thread.Sleep(20);
            for (var i = 2; i < 7; i++) taken.Add(committer.Enqueue(i, 1, 1));
            // Still the same slow commit, and now long since the writer was idle: the limit holds.
            Thread.Sleep(200);
            Assert.Contains("behind", Assert.Throws<StoreBusyException>(Refused(committer)).Message);
        }
        finally
        {
            gate.Set();
        }
        await Task.WhenAll(taken);
        Assert.Equal(1, committer.Refused);
    }

    [Theory]
    // Fixed and per-event ticks of the commits; what a queue of 5,000 events in commits of at most 2,500 then takes.
    [InlineData(5_000, 10, 2 * 5_000 + 5_000 * 10)]
    [InlineData(0, 20, 5_000 * 20)]
    [InlineData(30_000, 0, 2 * 30_000)]
    public void The_pace_tells_a_commits_fixed_cost_from_its_cost_an_event(double fixedTicks, double perEvent, double forTheQueue)
    {
        var pace = new CommitPace();
        // Before any commit is added there is no pace, and the estimate is 0.
        Assert.Equal(0, pace.Ticks(5_000, 2_500));
        // Commits of many sizes, each a tick or two off, as a clock reads them.
        double ticks = 0, events = 0;
        for (var i = 0; i < 3 * CommitPace.Window; i++)
        {
            // The remainder is taken before the 50 is added, so weights stay between 50 and 2,499:
            // i = 66 gives 2,492 and i = 67 wraps round to 79. Sizes must vary, since commits of
            // one size cannot show which part of their time is fixed.
            var weight = 50 + i * 37 % 2_450;
            pace.Add((long)(fixedTicks + perEvent * weight) + i % 2, weight);
            (ticks, events) = (ticks + fixedTicks + perEvent * weight, events + weight);
        }
        // Two percent of a fixed cost of 0 would allow no error at all, so 2 ticks are added for
        // the odd tick put on every other commit.
        Assert.Equal(fixedTicks, pace.Current!.Fixed, 0.02 * fixedTicks + 2);
        Assert.Equal(perEvent, pace.Current.PerWeight, 0.02 * perEvent + 0.01);
        // 5,000 events at 2,500 a commit make two commits, so the fixed cost counts twice: in the
        // first row 2 * 5,000 + 5,000 * 10 = 60,000 ticks.
        Assert.Equal(forTheQueue, pace.Ticks(5_000, 2_500), 0.02 * forTheQueue);
        // An average an event would have made that queue take far longer where the fixed cost is all of a commit.
        if (perEvent == 0) Assert.True(pace.Ticks(5_000, 2_500) < 0.6 * 5_000 * ticks / events);
    }

    /// <summary>
    /// Typed as an Action over a void method so that Assert.Throws expects the exception from the
    /// call itself; a lambda returning the task could bind to another overload.
    /// </summary>
    private static Action Refused(GroupCommitter<int> committer) => () => EnqueueNow(committer);

    private static void EnqueueNow(GroupCommitter<int> committer) => _ = committer.Enqueue(99, 1, 1);

    [Fact]
    public async Task A_busy_store_is_answered_503_with_Retry_After_and_nothing_else_is_touched()
    {
        var dir = Rig.TempDir();
        await using var app = await Rig.Start(new BusyStore(SqliteEventStore.Create(Path.Combine(dir, "c.db"))));
        using var http = Rig.Client();
        using var answer = await http.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body([Rig.Event(1)]), TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
        // The two seconds are those BusyStore puts in its exception, so the header carries the
        // store's own estimate.
        Assert.Equal(TimeSpan.FromSeconds(2), answer.Headers.RetryAfter?.Delta);
        Assert.Contains("Retry-After", await RefusalTests.Reason(answer));
    }

    /// <summary>
    /// Refuses each write and passes the other calls to the inner store, which it also disposes.
    /// </summary>
    private sealed class BusyStore(IEventStore inner) : IEventStore
    {
        public Task StoreAsync(string key, ValidBatch batch, CancellationToken cancel) =>
            throw new StoreBusyException("the store is behind", TimeSpan.FromSeconds(2));

        public IAsyncEnumerable<SessionTally> FunnelAsync(string key, CancellationToken cancel) => inner.FunnelAsync(key, cancel);

        public Task<PlayersReport> PlayersAsync(string key, DateOnly from, DateOnly to, CancellationToken cancel) => inner.PlayersAsync(key, from, to, cancel);

        public Task<IReadOnlyList<OutboxEvent>> ReadAllAsync(string key, CancellationToken cancel) => inner.ReadAllAsync(key, cancel);

        public Task<long> CountAsync(CancellationToken cancel) => inner.CountAsync(cancel);

        public Task<long> AssignAsync(string from, string game, CancellationToken cancel) => inner.AssignAsync(from, game, cancel);

        public Task<Erasure> EraseAsync(string key, string install, string? proof, CancellationToken cancel) => inner.EraseAsync(key, install, proof, cancel);

        public string? Problem => inner.Problem;

        public string Describe() => inner.Describe();

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class and ClickHouseTests do
/// not use the shared server at the same time.
/// </summary>
[Collection("ClickHouse")]
public sealed class SupervisionTests(ClickHouseFixture clickHouse)
{
    [Fact]
    public async Task A_mover_that_fails_is_logged_restarted_and_shown_degraded_meanwhile_and_the_stop_stays_clean()
    {
        if (!ClickHouseServer.Installed)
        {
            Console.WriteLine(ClickHouseServer.SkipNote);
            return;
        }
        var server = clickHouse.Fresh()!;
        // Locked at each use, because the store may log from its own threads while the test reads.
        var lines = new List<string>();
        var store = new ClickHouseEventStore(server.Url, Path.Combine(Rig.TempDir(), "spool"), l => { lock (lines) lines.Add(l); });
        var full = false;
        var deletes = 0;
        // Both hooks are set before the collector starts, so they are in place for the first
        // segment.
        store.Spool.DiskFull = () => Volatile.Read(ref full);
        store.Spool.DeleteFile = path =>
        {
            // Only the first deletion fails; the restarted mover's next attempt really deletes the
            // file, which lets the health return to ok.
            if (Interlocked.Increment(ref deletes) == 1) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
            File.Delete(path);
        };
        var app = await Rig.Start(store);
        using var http = Rig.Client();
        var first = Enumerable.Range(0, 100).Select(i => Rig.Event(i)).ToList();
        var second = Enumerable.Range(100, 100).Select(i => Rig.Event(i)).ToList();

        using (var taken = await http.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body(first), TestContext.Current.CancellationToken)) Assert.Equal(HttpStatusCode.OK, taken.StatusCode);
        // A failed write closes the segment: once moved, its file is deleted, and that fails.
        Volatile.Write(ref full, true);
        using (var refused = await http.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body(second), TestContext.Current.CancellationToken)) Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Volatile.Write(ref full, false);
        var degraded = Rig.WaitFor(() => Health(http, app).Status == "degraded");

        Assert.True(degraded, "/healthz never said degraded");
        Assert.Contains("is down", Health(http, app).Problem ?? Health(http, app).Status);
        Assert.True(Rig.WaitFor(() => Health(http, app).Status == "ok"), "/healthz stayed degraded");
        using (var taken = await http.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body(second), TestContext.Current.CancellationToken)) Assert.Equal(HttpStatusCode.OK, taken.StatusCode);
        // The 100 events refused earlier were posted again, so 200 distinct ones means that
        // neither the full disk nor the mover's failure lost any.
        Assert.True(Rig.WaitFor(() => server.Distinct(ClickHouseEventStore.Table) == 200));
        // Stopped here and not by a using, so that an error while stopping fails the test and the
        // log is read afterwards.
        await app.DisposeAsync();
        lock (lines)
        {
            Assert.Contains(lines, l => l.Contains("failed: UnauthorizedAccessException"));
            Assert.Contains(lines, l => l.Contains("started again"));
        }
    }

    /// <summary>
    /// Blocks instead of awaiting because WaitFor polls a plain condition. The status code is not
    /// checked, so a body is read whatever code comes with it; a missing problem gives null.
    /// </summary>
    private static (string Status, string? Problem) Health(HttpClient http, CollectorApp app)
    {
        using var answer = http.GetAsync(new Uri(app.Address, "/healthz")).GetAwaiter().GetResult();
        using var doc = JsonDocument.Parse(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        return (doc.RootElement.GetProperty("status").GetString()!,
            doc.RootElement.TryGetProperty("problem", out var p) ? p.GetString() : null);
    }
}
