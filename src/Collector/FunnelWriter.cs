using System.Text.Json;
using Gatebreaker.Reporting;

namespace Gatebreaker.Collector;

/// <summary>
/// Writes a store's funnel as the report's JSON while the store yields it, a session at a time:
/// only the totals are held, whatever the number of events.
/// </summary>
internal static class FunnelWriter
{
    /// <summary>Writes everything the enumerator yields, from its current session on (already moved to, when <paramref name="started"/>).</summary>
    public static async Task WriteAsync(Stream output, IAsyncEnumerator<SessionTally> sessions, bool started, CancellationToken cancel)
    {
        var totals = new FunnelTotals();
        // Compact: an answer of tens of thousands of sessions is read by programs, and half its size was indentation.
        await using var json = new Utf8JsonWriter(output);
        json.WriteStartObject();
        json.WriteStartArray("sessions");
        var written = 0;
        while (started || await sessions.MoveNextAsync().ConfigureAwait(false))
        {
            started = false;
            var s = sessions.Current;
            Funnel.WriteSession(json, Session(s));
            totals.Add(s);
            if (++written % 256 == 0) await json.FlushAsync(cancel).ConfigureAwait(false);
        }
        json.WriteEndArray();
        json.WritePropertyName("total");
        Funnel.WriteSession(json, totals.Funnel());
        json.WriteEndObject();
        await json.FlushAsync(cancel).ConfigureAwait(false);
    }

    private static SessionFunnel Session(SessionTally s) => new(s.Session,
        [.. s.Levels.OrderBy(l => (l.Mode, l.Level), Funnel.RowComparer).Select(l => FunnelTotals.Level(l.Mode, l.Level, l.Starts, l.Completes, l.Fails, l.FirstComplete))],
        [.. s.AppEvents.OrderBy(a => a.Name, StringComparer.Ordinal)]);
}
