using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Gatebreaker.Bench.Rigs;
using Gatebreaker.Bench.Table;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Reporting.Outbox;
using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Bench;

/// <summary>
/// How long one analytics event holds up the frame that sends it (one committed append to the
/// outbox), each phase on a fresh file: a burst back to back, then events 0.5 ms apart, then
/// paced while the sender delivers them to a loopback receiver, each phase in five rounds with
/// every append timed beside a bare append of a line's bytes to a file in the same folder; and
/// how long leaving the game waits for a sender whose endpoint takes a batch and never answers.
/// </summary>
public sealed class OutboxBenchmark : Benchmark
{
    private const int BurstAppends = 20_000;
    private const int PacedAppends = 2_000;
    private static readonly TimeSpan PacedGap = TimeSpan.FromMilliseconds(0.5);
    // About one progression event's line of JSON.
    private const int LineBytes = 200;
    // A bare append of a line takes 2 to 4 us at the 99th percentile here: 50 of them stay inside
    // about the 0.1 ms the frame can spare, and the ratio holds when a busy machine slows both alike.
    private const double P99TimesBareGoal = 50;

    public override string Name => "outbox";

    public override string Description =>
        $"analytics event appends, each beside a bare append of its bytes, in {Rounds.Default} rounds: {BurstAppends:N0} back to back, {PacedAppends:N0} paced {PacedGap.TotalMilliseconds} ms apart, the same while delivering; the exit's wait on an endpoint that never answers";

    public override void Run(BenchTable table)
    {
        var root = Path.Combine(Path.GetTempPath(), "gatebreaker-bench-outbox-" + Environment.ProcessId);
        try
        {
            using var bare = new BareAppend(root, LineBytes);
            WithOutbox(Path.Combine(root, "warm-up"), null, (_, send) => Timing.WarmUp(() => Measure(send, bare, 2_000, TimeSpan.Zero)));
            WithOutbox(Path.Combine(root, "burst"), null, (_, send) =>
            {
                var (p99, bareP99, max) = Phase(send, bare, BurstAppends, TimeSpan.Zero);
                table.Info("outbox.burst.bare_append_p99", bareP99, "ms");
                table.AtMost("outbox.burst.append_p99", p99, "ms", 0.1, "outbox.burst.bare_append_p99", bareP99);
                table.RatioAtMost("outbox.burst.append_p99_against_a_bare_append", p99, "ms", "outbox.burst.bare_append_p99", bareP99, P99TimesBareGoal);
                table.Info("outbox.burst.append_max", max, "ms");
            });
            WithOutbox(Path.Combine(root, "paced"), null, (_, send) =>
            {
                var (p99, bareP99, max) = Phase(send, bare, PacedAppends, PacedGap);
                table.Info("outbox.paced.bare_append_p99", bareP99, "ms");
                table.AtMost("outbox.paced.append_p99", p99, "ms", 0.1, "outbox.paced.bare_append_p99", bareP99);
                table.RatioAtMost("outbox.paced.append_p99_against_a_bare_append", p99, "ms", "outbox.paced.bare_append_p99", bareP99, P99TimesBareGoal);
                table.Info("outbox.paced.append_max", max, "ms");
            });
            using var receiver = new Receiver();
            WithOutbox(Path.Combine(root, "delivering"), receiver.Endpoint, (sender, send) =>
            {
                var (p99, bareP99, max) = Phase(send, bare, PacedAppends, PacedGap);
                table.Info("outbox.delivering.bare_append_p99", bareP99, "ms");
                table.AtMost("outbox.delivering.append_p99", p99, "ms", 0.1, "outbox.delivering.bare_append_p99", bareP99);
                table.RatioAtMost("outbox.delivering.append_p99_against_a_bare_append", p99, "ms", "outbox.delivering.bare_append_p99", bareP99, P99TimesBareGoal);
                table.Info("outbox.delivering.append_max", max, "ms");
                table.Info("outbox.delivering.events_delivered", sender!.Delivered, "events");
                table.Info("outbox.delivering.batches", receiver.Batches, "batches");
            });
            var exit = 0;
            table.AtMost("outbox.exit_wait_on_silent_endpoint", Rounds.Of(Rounds.Default, () => ExitWhileHanging(Path.Combine(root, $"exit-{exit++}"))), "ms", 1000);
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>A phase's rounds: each round's append p99, the bare append's p99 beside it, and the slowest append.</summary>
    private static (Rounds P99, Rounds BareP99, Rounds Max) Phase(Action<int> send, BareAppend bare, int count, TimeSpan gap)
    {
        var (p99, bareP99, max) = (new Rounds(), new Rounds(), new Rounds());
        for (var round = 0; round < Rounds.Default; round++)
        {
            var (ms, bareMs) = Measure(send, bare, count, gap);
            p99.Add(Timing.Quantile(ms, 0.99));
            bareP99.Add(Timing.Quantile(bareMs, 0.99));
            max.Add(ms[^1]);
        }
        return (p99, bareP99, max);
    }

    /// <summary>How long leaving the game waits for a sender whose endpoint takes a batch and never answers.</summary>
    private static double ExitWhileHanging(string dir)
    {
        // Nothing ever accepts on this listener: the operating system completes the connection
        // from the backlog, so a client can connect and send but gets no reply.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var endpoint = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}");
        var log = Log.Quiet();
        using var outbox = EventOutbox.Open(dir, log);
        var analytics = new OutboxAnalyticsClient(new ReportingSession(outbox, log));
        // Queued before the sender starts, so there is something to deliver at its first look.
        for (var i = 0; i < 100; i++) analytics.SendProgression(ProgressionStatus.Start, "World1", "Level1");
        var sender = new OutboxSender(outbox.OpenDelivery(log), new DeliveryOptions { Endpoint = endpoint }, log);
        sender.Start();
        // Gives the sender time to get into its request; stopping it sooner could time an idle
        // sender instead.
        Thread.Sleep(200);
        var start = Stopwatch.GetTimestamp();
        var drained = sender.Stop(TimeSpan.FromSeconds(1));
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // A true result means the sender finished within the second, so the time would not be that
        // of a hanging request.
        if (drained) throw new InvalidOperationException("the silent endpoint answered: the exit's wait was not measured");
        return ms;
    }

    private static void WithOutbox(string dir, Uri? endpoint, Action<OutboxSender?, Action<int>> use)
    {
        var log = Log.ToStandardError();
        using var outbox = EventOutbox.Open(dir, log);
        var session = new ReportingSession(outbox, log);
        var analytics = new OutboxAnalyticsClient(session);
        var social = new OutboxSocialSdk(session);
        OutboxSender? sender = null;
        if (endpoint is not null)
        {
            sender = new OutboxSender(outbox.OpenDelivery(log), new DeliveryOptions { Endpoint = endpoint, IdlePoll = TimeSpan.FromMilliseconds(50) }, log);
            sender.Start();
        }
        // What the game sends: progression events and app events with one parameter, in turn.
        void Send(int i)
        {
            if ((i & 1) == 0) analytics.SendProgression(ProgressionStatus.Start, "World1", "Level7");
            else social.LogAppEvent("Check_point", 0, new Dictionary<string, string> { ["Checkpointnumber"] = "7" });
        }
        use(sender, Send);
        // Stopped while the outbox is still open; the using closes it only after this returns.
        sender?.Stop(TimeSpan.FromSeconds(1));
    }

    /// <summary>Each append's time in ms and each bare append's beside it, both sorted.</summary>
    private static (double[] Appends, double[] Bare) Measure(Action<int> send, BareAppend bare, int count, TimeSpan gap)
    {
        var ms = new double[count];
        var bareMs = new double[count];
        var gapTicks = (long)(gap.TotalSeconds * Stopwatch.Frequency);
        var next = Stopwatch.GetTimestamp();
        for (var i = 0; i < count; i++)
        {
            while (Stopwatch.GetTimestamp() < next) Thread.SpinWait(20);
            var start = Stopwatch.GetTimestamp();
            send(i);
            ms[i] = Timing.Ms(Stopwatch.GetTimestamp() - start);
            bareMs[i] = bare.Write();
            next = start + gapTicks;
        }
        Array.Sort(ms);
        Array.Sort(bareMs);
        return (ms, bareMs);
    }

    /// <summary>A loopback collector that takes every batch with 200.</summary>
    private sealed class Receiver : IDisposable
    {
        private readonly HttpListener listener = new();
        private int batches;

        public Receiver()
        {
            // Port 0 lets the system pick a free port. HttpListener prefixes need a definite
            // number, so the probe finds one and releases it before the listener binds.
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Endpoint = new Uri($"http://127.0.0.1:{port}");
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            listener.Start();
            _ = Task.Run(Serve);
        }

        public Uri Endpoint { get; }

        /// <summary>
        /// Serve increments the count on pool threads while the benchmark's thread reads it, hence
        /// the volatile read and interlocked increment.
        /// </summary>
        public int Batches => Volatile.Read(ref batches);

        private async Task Serve()
        {
            while (listener.IsListening)
            {
                try
                {
                    var context = await listener.GetContextAsync();
                    // The body is read to its end before the batch is counted and answered.
                    await context.Request.InputStream.CopyToAsync(Stream.Null);
                    Interlocked.Increment(ref batches);
                    context.Response.StatusCode = 200;
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    return;
                }
            }
        }

        public void Dispose() => listener.Close();
    }
}
