using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Reporting.Outbox;
using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Desktop.Hosting;

/// <summary>
/// The two reporting clients of a run: the outbox in the data folder, the clients that fill it,
/// and, when an endpoint is configured, the sender that empties it. Closing sends what is left
/// for at most <see cref="ExitBudget"/>; the rest goes at the next start.
/// </summary>
public sealed class ReportingHost : IDisposable
{
    public static readonly TimeSpan ExitBudget = TimeSpan.FromSeconds(1);

    /// <summary>Of the exit's budget, the most that folding in the last events may take.</summary>
    private static readonly TimeSpan FlushBudget = TimeSpan.FromMilliseconds(200);

    private readonly EventOutbox outbox;
    private readonly IWarningLog log;
    private bool disposed;

    private ReportingHost(EventOutbox outbox, ReportingSession session, OutboxSender? sender, PlayDataConsent consent, InstallIdentity install, IWarningLog log)
    {
        this.outbox = outbox;
        this.log = log;
        Consent = consent;
        Install = install;
        // Events kept from now on are of the new install.
        install.Renewed += id => session.Install = id;
        // Without a sender nothing goes anyway; a no still drops what waits, so that an endpoint
        // set later never sends it.
        if (sender is null)
        {
            if (consent.Choice == ConsentChoice.No) Withhold(log);
            consent.Changed += choice => { if (choice == ConsentChoice.No) Withhold(log); };
        }
        Session = session;
        Sender = sender;
        Analytics = new OutboxAnalyticsClient(session);
        Social = new OutboxSocialSdk(session);
    }

    public ReportingSession Session { get; }

    public PlayDataConsent Consent { get; }

    public InstallIdentity Install { get; }

    /// <summary>
    /// Asks the collector to erase this install's events (through the sender, after the events
    /// waiting are dropped); without an endpoint nothing was sent, and what waits is dropped.
    /// </summary>
    public Task<PlayDataErasure> ErasePlayData()
    {
        if (Sender is { } sender) return sender.EraseAsync();
        Withhold(log);
        return Task.FromResult(PlayDataErasure.NothingSent);
    }

    public OutboxAnalyticsClient Analytics { get; }

    public OutboxSocialSdk Social { get; }

    public OutboxSender? Sender { get; }

    /// <summary>
    /// Opens the outbox in <paramref name="dataDir"/> and reads the text settings there; an
    /// endpoint given on the command line overrides the setting. A bad endpoint option is refused
    /// with an <see cref="ArgumentException"/>; a damaged settings file, or a bad endpoint in it,
    /// costs only delivery, with a log line.
    /// </summary>
    public static ReportingHost Open(string dataDir, string? endpointOption, Log log, Func<string, string?> environment,
        DeliveryOptions? tuning = null)
    {
        // A damaged settings.json is set aside: the run goes on without it, its events kept for later delivery.
        var settings = TextSettings.LoadOrSetAside(dataDir, log.Warning);
        foreach (var warning in settings.Warnings) log.Warning(warning);

        Uri? endpoint = null;
        var endpointText = endpointOption ?? settings.Get(TextSettings.AnalyticsEndpoint);
        if (endpointText is not null && !DeliveryOptions.TryParseEndpoint(endpointText, out endpoint, out var error))
        {
            if (endpointOption is not null) throw new ArgumentException($"--analytics-endpoint: {error}");
            log.Warning($"{TextSettings.AnalyticsEndpoint} in {settings.FilePath}: {error}; events are kept in the outbox, not delivered");
            endpoint = null;
        }

        var outbox = EventOutbox.Open(dataDir, log);
        var install = InstallIdentity.Load(dataDir);
        var session = new ReportingSession(outbox, log) { Install = install.Id };
        var consent = PlayDataConsent.Load(dataDir, settings);
        OutboxSender? sender = null;
        if (endpoint is not null)
        {
            var key = settings.AnalyticsKeyFrom(environment);
            if (key is null)
                log.Info($"no analytics key is set ({TextSettings.AnalyticsKey} or {TextSettings.AnalyticsKeyVariable}): batches go without one");
            var options = (tuning ?? new DeliveryOptions { Endpoint = endpoint }) with { Endpoint = endpoint, Key = key, Consent = consent, Install = install };
            sender = new OutboxSender(outbox.OpenDelivery(log), options, log);
        }
        var host = new ReportingHost(outbox, session, sender, consent, install, log);
        host.Social.FailInitialization = string.Equals(settings.Get(TextSettings.SocialFailInitialization), "true", StringComparison.OrdinalIgnoreCase);
        return host;
    }

    /// <summary>Stamps events with the world's game time and scene from now on (the scene's mode by <paramref name="modeOf"/>), and starts delivery.</summary>
    public void Start(Func<double> gameTime, Func<int> scene, Func<int, string?> modeOf)
    {
        Session.GameTime = gameTime;
        Session.Scene = scene;
        Session.ModeOf = modeOf;
        Sender?.Start();
    }

    private void Withhold(IWarningLog log)
    {
        try
        {
            using var queue = outbox.OpenDelivery(log);
            queue.Withhold(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        }
        catch (Exception e) when (e is IOException or Microsoft.Data.Sqlite.SqliteException)
        {
            log.Warning($"the analytics events waiting could not be dropped now ({e.Message}); they are at the next start");
        }
    }

    public IReadOnlyList<IMainThreadPump> Pumps => Sender is null ? [] : [Sender];

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (Sender is { } sender)
        {
            // The last events reach the file first, so the sender's last round takes them too.
            var started = DateTime.UtcNow;
            outbox.Flush(FlushBudget);
            sender.Stop(ExitBudget - (DateTime.UtcNow - started));
        }
        outbox.Dispose();
    }
}
