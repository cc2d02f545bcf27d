using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Reporting.Outbox;
using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Collector.Tests;

/// <summary>Folders, ports, an in-process collector, a collector process, and the game's own outbox and sender.</summary>
internal static class Rig
{
    /// <summary>A write key of the game <see cref="GameName"/>, given alone on its line as older key files do.</summary>
    public const string Key = "collector-test-key-93b1";

    /// <summary>The studio's read key of the game <see cref="GameName"/>.</summary>
    public const string ReadKey = "collector-test-read-key-5c2e";

    /// <summary>What stores keep <see cref="Key"/>'s events under: its game.</summary>
    public const string GameName = ApiKeys.DefaultGame;

    /// <summary>The keys file of one game: its write key alone on a line (the older form), its read key in the newer.</summary>
    public static readonly string[] KeyLines = [Key, $"read {GameName} {ReadKey}"];

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gatebreaker-collector-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    // Tests post hundreds of batches at once to see them grouped: none is turned away for it.
    // The keys are lines of a keys file, KeyLines when none are given.
    public static Task<CollectorApp> Start(IEventStore store, int port = 0, double rate = 10_000, double burst = 10_000, params string[] keys) =>
        CollectorApp.StartAsync(
            new CollectorOptions { Listen = new IPEndPoint(IPAddress.Loopback, port), Rate = rate, Burst = burst, MaxTakingBytes = 1L << 30 },
            store, ApiKeys.Parse(keys.Length == 0 ? KeyLines : keys, "test keys"), _ => { });

    public static HttpClient Client(string? key = Key)
    {
        var http = new HttpClient();
        if (key is not null) http.DefaultRequestHeaders.Authorization = new("Bearer", key);
        return http;
    }

    public static OutboxEvent Event(int i, string session = "5e55105e55105e55105e55105e55105e") => i % 2 == 0
        ? new OutboxEvent
        {
            Id = $"{i:x32}", Session = session, Client = OutboxEvent.AnalyticsClient, Kind = OutboxEvent.ProgressionKind,
            GameTime = i * 0.5, WallTimeMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            Status = i % 4 == 0 ? "Start" : "Complete", P1 = "World1", P2 = $"Level{i % 3 + 1}",
        }
        : new OutboxEvent
        {
            Id = $"{i:x32}", Session = session, Client = OutboxEvent.SocialClient, Kind = OutboxEvent.AppEventKind,
            GameTime = i * 0.5, WallTimeMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            Name = "Check_point", Value = 0, Params = new Dictionary<string, string> { ["Checkpointnumber"] = $"{i}" },
        };

    public static ByteArrayContent Body(IReadOnlyList<OutboxEvent> events) => new(EventJson.Batch(events));

    public static ByteArrayContent Body(string json) => new(Encoding.UTF8.GetBytes(json));

    public static bool WaitFor(Func<bool> condition, int seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            if (condition()) return true;
            Thread.Sleep(20);
        }
        return condition();
    }

    /// <summary>The game's side: an outbox with its clients, and its real sender aimed at an endpoint, with millisecond delays.</summary>
    internal sealed class Game : IDisposable
    {
        private readonly ReportingSession session;

        public Game(string dir)
        {
            Dir = dir;
            Log = Log.Quiet();
            Outbox = EventOutbox.Open(dir, Log);
            Install = Reporting.Storage.InstallIdentity.Load(dir);
            session = new ReportingSession(Outbox, Log) { Install = Install.Id };
            Install.Renewed += id => session.Install = id;
            Analytics = new OutboxAnalyticsClient(session);
        }

        /// <summary>This game's install, as the data folder keeps it.</summary>
        public Reporting.Storage.InstallIdentity Install { get; }

        public string Dir { get; }
        public Log Log { get; }
        public EventOutbox Outbox { get; }
        public OutboxAnalyticsClient Analytics { get; }
        public OutboxSender? Sender { get; private set; }

        public HashSet<string> Play(int attempts)
        {
            for (var i = 0; i < attempts; i++)
            {
                Analytics.SendProgression(ProgressionStatus.Start, "World1", $"Level{i % 5 + 1}");
                Analytics.SendProgression(i % 3 == 0 ? ProgressionStatus.Fail : ProgressionStatus.Complete, "World1", $"Level{i % 5 + 1}");
            }
            return [.. (EventOutbox.ReadAll(Dir) ?? []).Select(e => e.Id)];
        }

        public OutboxSender Send(string endpoint)
        {
            Sender = new OutboxSender(Outbox.OpenDelivery(Log), new DeliveryOptions
            {
                Endpoint = new Uri(endpoint),
                Key = Key,
                BatchSize = 50,
                FirstRetryDelay = TimeSpan.FromMilliseconds(5),
                MaxRetryDelay = TimeSpan.FromMilliseconds(50),
                IdlePoll = TimeSpan.FromMilliseconds(10),
                AttemptTimeout = TimeSpan.FromSeconds(3),
                Install = Install,
            }, Log);
            Sender.Start();
            return Sender;
        }

        public void Dispose()
        {
            Sender?.Stop(TimeSpan.FromSeconds(1));
            Outbox.Dispose();
        }
    }

    /// <summary>The collector as its own process, so a test can kill it the hard way.</summary>
    internal sealed class CollectorProcess : IDisposable
    {
        private readonly Process process;
        private readonly StringBuilder output = new();

        public CollectorProcess(int port, string dataDir, string store, params string[] more)
        {
            var keys = Path.Combine(dataDir, "keys.txt");
            File.WriteAllLines(keys, KeyLines);
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            string[] arguments = [Path.Combine(AppContext.BaseDirectory, "gatebreaker-collector.dll"), "--listen", $"127.0.0.1:{port}", "--keys", keys, "--data-dir", dataDir, "--store", store, .. more];
            foreach (var a in arguments)
                start.ArgumentList.Add(a);
            process = Process.Start(start)!;
            process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!WaitFor(() => Output.Contains("listening on", StringComparison.Ordinal) || process.HasExited))
                throw new InvalidOperationException("the collector did not start: " + Output);
        }

        public string Output
        {
            get { lock (output) return output.ToString(); }
        }

        public void Kill()
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        public void Dispose()
        {
            if (!process.HasExited) Kill();
            process.Dispose();
        }
    }
}
