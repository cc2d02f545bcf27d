using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Engine.Reporting.Outbox;

/// <summary>The social SDK: initialisation and visibility as <see cref="MainThreadSocialSdk"/>; every app event goes to the outbox.</summary>
public sealed class OutboxSocialSdk(ReportingSession session) : MainThreadSocialSdk
{
    protected override void Keep(string name, float? value, IReadOnlyDictionary<string, string>? parameters)
    {
        // The caller's dictionary is built for the one send; the event keeps a copy of its own.
        var copy = parameters is null ? null : new Dictionary<string, string>(parameters, StringComparer.Ordinal);
        session.Keep(OutboxEvent.SocialClient, OutboxEvent.AppEventKind,
            e => e with { Name = name, Value = value, Params = copy });
    }
}
