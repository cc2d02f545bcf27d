using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Reporting;
using Gatebreaker.Engine.Reporting.Outbox;

namespace Gatebreaker.Bench;

/// <summary>How long one analytics event holds up the frame that sends it: one committed append to the outbox.</summary>
public static class OutboxBenchmark
{
    private const int BurstAppends = 20_000;
    private const int PacedAppends = 4_000;
    private static readonly TimeSpan PacedGap = TimeSpan.FromMilliseconds(0.5);

    public static void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "gatebreaker-bench-outbox-" + Environment.ProcessId);
        try
        {
            // Let the runtime's recompilation of hot methods happen before measuring (see the store's benchmark).
            WithOutbox(Path.Combine(root, "warm-up"), null, (_, send) =>
            {
                for (var round = 0; round < 3; round++)
                {
                    Measure(send, 2_000, TimeSpan.Zero);
                    Thread.Sleep(300);
                }
            });

            Console.WriteLine("outbox: analytics event appends (WAL, synchronous=NORMAL, checkpoints on a pool thread), each phase on a fresh file");
            WithOutbox(Path.Combine(root, "burst"), null, (_, send) =>
                Report($"burst, {BurstAppends} events back to back", Measure(send, BurstAppends, TimeSpan.Zero)));
            WithOutbox(Path.Combine(root, "paced"), null, (_, send) =>
                Report($"paced, {PacedAppends} events {PacedGap.TotalMilliseconds} ms apart", Measure(send, PacedAppends, PacedGap)));

            using var receiver = new Receiver();
            WithOutbox(Path.Combine(root, "delivering"), receiver.Endpoint, (sender, send) =>
            {
                var ticks = Measure(send, PacedAppends, PacedGap);
                Report($"paced, {PacedAppends} events {PacedGap.TotalMilliseconds} ms apart while the sender delivers them", ticks);
                Console.WriteLine($"    the loopback receiver took {receiver.Batches} batches, {sender!.Delivered} events delivered during the phase");
            });
            Console.WriteLine("  goal: p99 < 0.1 ms (appends over 1 ms are shown: the checkpoint's brief hold of the write lock, as in the store)");
            ExitWhileHanging(Path.Combine(root, "exit"));
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>How long leaving the game waits for a sender whose endpoint takes a batch and never answers.</summary>
    private static void ExitWhileHanging(string dir)
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var endpoint = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}");
        var log = Log.Quiet();
        using var outbox = EventOutbox.Open(dir, log);
        var analytics = new OutboxAnalyticsClient(new ReportingSession(outbox, log));
        for (var i = 0; i < 100; i++) analytics.SendProgression(ProgressionStatus.Start, "World1", "Level1");
        var sender = new OutboxSender(outbox.OpenDelivery(log), new DeliveryOptions { Endpoint = endpoint }, log);
        sender.Start();
        Thread.Sleep(200);
        var start = Stopwatch.GetTimestamp();
        var drained = sender.Stop(TimeSpan.FromSeconds(1));
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Console.WriteLine($"  exit with the endpoint taking the batch and never answering: {ms:0} ms (all sent: {drained})  -> goal {(ms <= 1050 ? "met" : "NOT met")} (at most 1 s)");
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
        sender?.Stop(TimeSpan.FromSeconds(1));
    }

    private static long[] Measure(Action<int> send, int count, TimeSpan gap)
    {
        var ticks = new long[count];
        var gapTicks = (long)(gap.TotalSeconds * Stopwatch.Frequency);
        var next = Stopwatch.GetTimestamp();
        for (var i = 0; i < count; i++)
        {
            while (Stopwatch.GetTimestamp() < next) Thread.SpinWait(20);
            var start = Stopwatch.GetTimestamp();
            send(i);
            ticks[i] = Stopwatch.GetTimestamp() - start;
            next = start + gapTicks;
        }
        return ticks;
    }

    private static void Report(string what, long[] ticks)
    {
        Array.Sort(ticks);
        static double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        var p50 = Ms(ticks[ticks.Length / 2]);
        var p99 = Ms(ticks[(int)(ticks.Length * 0.99)]);
        var max = Ms(ticks[^1]);
        var over1 = ticks.Count(t => Ms(t) > 1.0);
        var met = p99 < 0.1 ? "met" : "NOT met";
        Console.WriteLine($"  {what}: p50 {p50:0.0000} ms  p99 {p99:0.0000} ms  max {max:0.000} ms  over 1 ms: {over1}  -> goal {met}");
    }

    /// <summary>A loopback collector that takes every batch with 200.</summary>
    private sealed class Receiver : IDisposable
    {
        private readonly HttpListener listener = new();
        private int batches;

        public Receiver()
        {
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

        public int Batches => Volatile.Read(ref batches);

        private async Task Serve()
        {
            while (listener.IsListening)
            {
                try
                {
                    var context = await listener.GetContextAsync();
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
