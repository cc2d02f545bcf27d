using System.Globalization;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Reporting;
using Gatebreaker.Engine.Storage;
using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Engine.Scenes;

/// <summary>What a world is given from outside: the store, the two clients, the log, the seed, the number format.</summary>
public sealed record WorldServices
{
    public ISettingsStore Store { get; init; } = new MemorySettingsStore();
    public IAnalyticsClient Analytics { get; init; } = new RecordingAnalyticsClient();
    public ISocialSdk Social { get; init; } = new RecordingSocialSdk();
    public Gatebreaker.Reporting.Outbox.PlayDataConsent Consent { get; init; } = new(null, Gatebreaker.Reporting.Outbox.ConsentChoice.Unasked);

    /// <summary>This install's id and secret (one kept nowhere by default).</summary>
    public InstallIdentity Install { get; init; } = InstallIdentity.Transient();

    /// <summary>Asks the collector to erase this install's play data; by default there is none to ask.</summary>
    public Func<Task<Gatebreaker.Reporting.Outbox.PlayDataErasure>> ErasePlayData { get; init; } =
        () => Task.FromResult(Gatebreaker.Reporting.Outbox.PlayDataErasure.NothingSent);
    public Log Log { get; init; } = Log.Quiet();
    public int? Seed { get; init; }

    /// <summary>Other things with callbacks for the main thread, pumped each frame after the social SDK.</summary>
    public IReadOnlyList<IMainThreadPump> Pumps { get; init; } = [];

    /// <summary>How shown numbers are written (the device's decimal separator); invariant by default.</summary>
    public NumberFormatInfo NumberFormat { get; init; } = NumberFormatInfo.InvariantInfo;
}
