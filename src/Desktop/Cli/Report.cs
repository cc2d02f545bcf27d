/*
 * Prints level and app-event counts as a table, CSV or JSON, from one of two sources. Run reads
 * the local outbox and computes a Funnel from its events; RunFromCollector asks a collector over
 * HTTP and parses the Funnel from the answer. Both then switch on the format and share the CSV and
 * section writers, so a column changed there changes for both sources. Results go to stdout,
 * warnings and failures to stderr, and the returned exit code tells the caller which it was. No
 * state is kept between calls apart from the two writers.
 */
using System.Globalization;
using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Files;
using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Reporting.Storage;
using Microsoft.Data.Sqlite;

namespace Gatebreaker.Desktop.Cli;

/// <summary>`gatebreaker report`: the level funnel and app-event counts of the outbox, per session and in total.</summary>
public sealed class Report(TextWriter stdout, TextWriter stderr)
{
    /// <summary>
    /// The switches below name only json and csv; table, like any other string, takes their default
    /// branch, so a format added here also needs a case in both.
    /// </summary>
    public static readonly IReadOnlyList<string> Formats = ["table", "csv", "json"];

    private static readonly TimeSpan CollectorTimeout = TimeSpan.FromSeconds(15);

    /// <summary>A funnel answer is a few KB; a peer that sends more is cut off.</summary>
    private const int MaxAnswerBytes = 16 << 20;

    // Read whole within MaxAnswerBytes by the client already.
    private static string ReadAnswer(HttpResponseMessage answer) => new StreamReader(answer.Content.ReadAsStream()).ReadToEnd();

    /// <summary>
    /// The funnel as a collector answers it (<c>GET {collector}/v1/funnel</c>, the same JSON the
    /// outbox's report prints), with the read key of the data folder's settings or the
    /// environment (the analytics key where none is set).
    /// </summary>
    public int RunFromCollector(string collector, string? dataDirOption, string format, Func<string, string?> environment)
    {
        // Checked first, so a bad address fails before the settings are read or a request is sent.
        if (!DeliveryOptions.TryParseEndpoint(collector, out var endpoint, out var error))
            return Fail($"--collector: {error}");
        var dataDir = dataDirOption ?? DataFolder.Default();
        string? key;
        try
        {
            // Warnings go to stderr so that JSON or CSV on stdout stays parseable.
            var settings = TextSettings.Load(dataDir);
            foreach (var w in settings.Warnings) stderr.WriteLine($"warning: {w}");
            // A collector reads a game's funnel only to its read key; one older than read keys took the game's key.
            key = settings.ReadKeyFrom(environment) ?? settings.AnalyticsKeyFrom(environment);
        }
        catch (InvalidDataException e)
        {
            return Fail(e.Message);
        }
        var address = new Uri(endpoint.AbsoluteUri.TrimEnd('/') + "/v1/funnel");
        // Messages show the address only up to its path, without a query or fragment.
        var shown = address.GetLeftPart(UriPartial.Path);
        string body;
        try
        {
            // Timeout and the size limit both surface as exceptions caught below: a slow answer as
            // TaskCanceledException, an oversized one as HttpRequestException.
            using var http = new HttpClient(DeliveryOptions.HandlerFor(endpoint, CollectorTimeout)) { Timeout = CollectorTimeout, MaxResponseContentBufferSize = MaxAnswerBytes };
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            // With no key, or an empty one, the request goes out without an Authorization header
            // and the collector decides.
            if (key is { Length: > 0 }) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", key);
            using var answer = http.Send(request);
            // Handled ahead of the general status check so the message can name the setting and
            // the variable that supply the read key.
            if (answer.StatusCode == System.Net.HttpStatusCode.Forbidden)
                return Fail($"{shown} answered 403 Forbidden: reading needs the game's read key ({TextSettings.AnalyticsReadKey} or {TextSettings.AnalyticsReadKeyVariable})");
            // The reason phrase is the peer's own text, so it is escaped before it reaches the
            // terminal.
            if (!answer.IsSuccessStatusCode) return Fail($"{shown} answered {(int)answer.StatusCode} {Printable.Escape(answer.ReasonPhrase)}");
            body = ReadAnswer(answer);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return Fail($"cannot reach {shown}: {Printable.Escape(e.Message)}");
        }
        Funnel funnel;
        try
        {
            // A successful status does not prove the body is a funnel; one that does not parse
            // ends as a failure here, before anything is written to stdout.
            funnel = Funnel.FromJson(body);
        }
        catch (FormatException e)
        {
            return Fail($"{shown}: {e.Message}");
        }
        switch (format)
        {
            case "json": stdout.WriteLine(funnel.ToJson()); break;
            case "csv": WriteCsv(funnel); break;
            default:
                foreach (var s in funnel.Sessions)
                {
                    stdout.WriteLine($"Session {s.Session}");
                    WriteSection(s);
                    stdout.WriteLine();
                }
                stdout.WriteLine($"Total ({funnel.Sessions.Count} session{(funnel.Sessions.Count == 1 ? "" : "s")}, from {shown})");
                WriteSection(funnel.Total);
                break;
        }
        return ExitCodes.Ok;
    }

    /// <summary>
    /// Reports from the local outbox without any network access. A database that cannot be read and
    /// invalid data both end in the Failed exit code.
    /// </summary>
    public int Run(string? dataDirOption, string format)
    {
        var dataDir = dataDirOption ?? DataFolder.Default();
        IReadOnlyList<OutboxEvent>? events;
        try
        {
            events = EventOutbox.ReadAll(dataDir);
        }
        catch (SqliteException e)
        {
            stderr.WriteLine($"gatebreaker: cannot read the analytics outbox {Path.Combine(dataDir, EventOutbox.FileName)}: {e.Message}");
            return ExitCodes.Failed;
        }
        catch (InvalidDataException e)
        {
            return Fail(e.Message);
        }
        // Null means there is no outbox at all, which counts as success; an outbox without events
        // gives an empty list and goes on.
        if (events is null)
        {
            stdout.WriteLine($"no analytics outbox in {dataDir}: nothing to report");
            return ExitCodes.Ok;
        }
        var funnel = Funnel.Compute(events);
        switch (format)
        {
            case "json": stdout.WriteLine(funnel.ToJson()); break;
            case "csv": WriteCsv(funnel); break;
            default:
                WriteTable(funnel, events.Count);
                // Delivery counts are read for the table only, after it is printed, so a failure
                // here returns Failed with the table already on stdout.
                long delivered, aside, withheld;
                try
                {
                    (delivered, aside, withheld) = DeliveryQueue.Handled(dataDir);
                }
                catch (InvalidDataException e)
                {
                    return Fail(e.Message);
                }
                stdout.WriteLine();
                // What remains is derived: 100 kept, 60 delivered, 5 aside and 10 withheld leave
                // 25 not yet sent. Max holds the result at zero when the three counts add up to
                // more than the events kept.
                stdout.WriteLine($"Outbox: {events.Count} events kept, {delivered} delivered, {aside} set aside, " +
                    (withheld > 0 ? $"{withheld} never to be sent (sharing play data was declined), " : "") +
                    $"{Math.Max(0, events.Count - delivered - aside - withheld)} not yet sent");
                break;
        }
        return ExitCodes.Ok;
    }

    private void WriteTable(Funnel funnel, int eventCount)
    {
        if (eventCount == 0)
        {
            stdout.WriteLine("the analytics outbox is empty: nothing to report");
            return;
        }
        foreach (var s in funnel.Sessions)
        {
            stdout.WriteLine($"Session {s.Session}");
            WriteSection(s);
            stdout.WriteLine();
        }
        stdout.WriteLine($"Total ({funnel.Sessions.Count} session{(funnel.Sessions.Count == 1 ? "" : "s")}, {eventCount} events)");
        WriteSection(funnel.Total);
    }

    /// <summary>
    /// Serves a single session and the total alike, since both are a SessionFunnel.
    /// </summary>
    private void WriteSection(SessionFunnel s)
    {
        if (s.Levels.Count > 0)
        {
            // Rates are fractions, so 0.375 prints as 37.5%, and a median of 2 prints without a
            // decimal. A dash marks a missing value, as distinct from zero.
            var rows = s.Levels.Select(l => new[]
            {
                l.Mode ?? "-", l.Level, Int(l.Starts), Int(l.Completes), Int(l.Fails),
                l.CompletionRate is double r ? (r * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%" : "-",
                l.MedianAttemptsToFirstComplete is double m ? m.ToString("0.#", CultureInfo.InvariantCulture) : "-",
            });
            // Mode and level are both text, hence two left-aligned columns instead of the default
            // one.
            WriteColumns(["mode", "level", "starts", "completes", "fails", "completion rate", "median attempts to first complete"], rows, texts: 2);
        }
        else stdout.WriteLine("  no progression events");
        if (s.AppEvents.Count > 0)
            WriteColumns(["app event", "count"], s.AppEvents.Select(a => new[] { a.Name, Int(a.Count) }));
        else stdout.WriteLine("  no app events");
    }

    /// <summary>Columns padded to their widest cell: the texts (the first <paramref name="texts"/>) left-aligned, numbers right-aligned.</summary>
    private void WriteColumns(string[] header, IEnumerable<string[]> body, int texts = 1)
    {
        // Materialised because the rows are walked once per column for the widths and again for
        // printing.
        var rows = body.ToList();
        // Max throws on an empty sequence, so a body without rows falls back to the header's
        // width. Each row needs as many cells as the header.
        var widths = header.Select((h, i) => Math.Max(h.Length, rows.Count == 0 ? 0 : rows.Max(r => r[i].Length))).ToArray();
        void Line(string[] cells) =>
            stdout.WriteLine("  " + string.Join("  ", cells.Select((c, i) => i < texts ? c.PadRight(widths[i]) : c.PadLeft(widths[i]))).TrimEnd());
        Line(header);
        foreach (var r in rows) Line(r);
    }

    private void WriteCsv(Funnel funnel)
    {
        // Level and app-event rows share these eleven columns, each leaving the other's fields
        // empty; both row writers must keep this order and count.
        stdout.WriteLine("scope,session,kind,name,starts,completes,fails,completion_rate,median_attempts_to_first_complete,count,mode");
        foreach (var s in funnel.Sessions) WriteCsvRows("session", s);
        WriteCsvRows("total", funnel.Total);
    }

    private void WriteCsvRows(string scope, SessionFunnel s)
    {
        // A funnel without a session name gets an empty field, so the columns stay in place.
        var session = s.Session ?? "";
        foreach (var l in s.Levels)
            stdout.WriteLine(string.Join(',', scope, session, "level", Csv(l.Level), Int(l.Starts), Int(l.Completes), Int(l.Fails),
                Number(l.CompletionRate), Number(l.MedianAttemptsToFirstComplete), "", Csv(l.Mode ?? "")));
        foreach (var a in s.AppEvents)
            stdout.WriteLine(string.Join(',', scope, session, "app_event", Csv(a.Name), "", "", "", "", "", Int(a.Count), ""));
    }

    private int Fail(string message)
    {
        stderr.WriteLine($"gatebreaker: {message}");
        return ExitCodes.Failed;
    }

    private static string Int(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Round-trip format in the invariant culture: CSV carries the raw fraction, 0.375 where the
    /// table shows 37.5%, with a point that cannot be taken for a separator. Null becomes an empty
    /// field.
    /// </summary>
    private static string Number(double? v) => v is double d ? d.ToString("R", CultureInfo.InvariantCulture) : "";

    /// <summary>A field quoted when it holds a comma, quote or line break (names come from the game, but a receiver may hold anything).</summary>
    private static string Csv(string text) =>
        text.AsSpan().IndexOfAny(",\"\r\n") >= 0 ? "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : text;
}
