using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Reporting.Outbox;
using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Engine.Tests.Reporting;

/// <summary>An outbox in a folder of its own, its clients, and a sender with delays of milliseconds.</summary>
internal sealed class OutboxRig : IDisposable
{
    public const string Key = "test-key-5f1c";

    private readonly List<LogLine> lines = [];
    private readonly bool ownsDir;

    public OutboxRig(string? dir = null, TimeProvider? clock = null)
    {
        ownsDir = dir is null;
        Dir = dir ?? Path.Combine(Path.GetTempPath(), "gatebreaker-outbox-" + Guid.NewGuid().ToString("N"));
        Log = Log.Quiet();
        Log.Line += l => { lock (lines) lines.Add(l); };
        Outbox = EventOutbox.Open(Dir, Log, clock);
        Session = new ReportingSession(Outbox, Log, clock);
        Analytics = new OutboxAnalyticsClient(Session);
        Social = new OutboxSocialSdk(Session);
    }

    public string Dir { get; }
    public Log Log { get; }
    public EventOutbox Outbox { get; }
    public ReportingSession Session { get; }
    public OutboxAnalyticsClient Analytics { get; }
    public OutboxSocialSdk Social { get; }
    public OutboxSender? Sender { get; private set; }

    /// <summary>The log so far, the sender's lines included (the test's thread stands for the main thread).</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            Sender?.DeliverPending();
            lock (lines) return [.. lines];
        }
    }

    public static DeliveryOptions Fast(string endpoint) => new()
    {
        Endpoint = new Uri(endpoint),
        Key = Key,
        FirstRetryDelay = TimeSpan.FromMilliseconds(1),
        MaxRetryDelay = TimeSpan.FromMilliseconds(5),
        IdlePoll = TimeSpan.FromMilliseconds(5),
        AttemptTimeout = TimeSpan.FromSeconds(5),
    };

    public OutboxSender Send(string endpoint, Func<DeliveryOptions, DeliveryOptions>? tune = null, TimeProvider? clock = null)
    {
        var options = Fast(endpoint);
        Sender = new OutboxSender(Outbox.OpenDelivery(Log), tune is null ? options : tune(options), Log, clock);
        Sender.Start();
        return Sender;
    }

    /// <summary>
    /// Appends <paramref name="count"/> events, progression and app events in turn, and waits until
    /// they are folded into the file, where a sender sees them all at once; returns their ids.
    /// </summary>
    public HashSet<string> Append(int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (i % 2 == 0) Analytics.SendProgression(ProgressionStatus.Start, "World1", $"Level{i}");
            else Social.LogAppEvent("Check_point", 0, new Dictionary<string, string> { ["Checkpointnumber"] = $"{i}" });
        }
        Outbox.Flush(TimeSpan.FromSeconds(10));
        return Ids();
    }

    public HashSet<string> Ids() => [.. (EventOutbox.ReadAll(Dir) ?? []).Select(e => e.Id)];

    public void Dispose()
    {
        Outbox.Flush(TimeSpan.FromSeconds(1));
        Sender?.Stop(TimeSpan.FromSeconds(1));
        Outbox.Dispose();
        if (!ownsDir) return;
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
            // A sender abandoned mid-attempt may still hold the file for a moment.
        }
    }
}
