using System.Text.Json;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Reporting;

/// <summary>
/// The level funnel and app-event counts of a set of events, per session and in total, and its
/// JSON form (what <c>gatebreaker report --format json</c> prints and the collector answers).
/// An attempt at a level runs from one of its Start events to the next; its Complete and its
/// Fail each count once, however often they come in it (a course level's result is sent on every
/// frame until the scene changes, and a rhythm song ended by a miss fails twice). Attempts to
/// first complete: in a session, the number of Start events of a level up to its first Complete,
/// the completing attempt included; in total, the median of that over the sessions that
/// completed the level. A pure computation: no files, no clock.
/// </summary>
public sealed class Funnel
{
    private Funnel(IReadOnlyList<SessionFunnel> sessions, SessionFunnel total)
    {
        Sessions = sessions;
        Total = total;
    }

    /// <summary>Sessions in the order they began.</summary>
    public IReadOnlyList<SessionFunnel> Sessions { get; }

    public SessionFunnel Total { get; }

    public static Funnel Compute(IEnumerable<OutboxEvent> events)
    {
        var bySession = events
            .GroupBy(e => e.Session, StringComparer.Ordinal)
            // Within a session game time only grows; equal times keep the order given.
            .Select(g => (Session: g.Key, Events: g.OrderBy(e => e.GameTime).ToList()))
            .OrderBy(s => s.Events.Min(e => e.WallTimeMs))
            .ThenBy(s => s.Session, StringComparer.Ordinal)
            .ToList();

        var sessions = new List<SessionFunnel>(bySession.Count);
        var totals = new Dictionary<string, (int Starts, int Completes, int Fails, List<int> Attempts)>(StringComparer.Ordinal);
        var totalApps = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (session, list) in bySession)
        {
            var levels = new Dictionary<string, LevelTally>(StringComparer.Ordinal);
            var apps = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var e in list)
            {
                if (e.IsProgression && e.P2 is { } level)
                {
                    var l = levels.GetValueOrDefault(level);
                    switch (e.Status)
                    {
                        case nameof(ProgressionStatus.Start):
                            l.Starts++;
                            l.Completed = l.Failed = false;
                            break;
                        case nameof(ProgressionStatus.Complete) when !l.Completed:
                            l.Completes++;
                            l.Completed = true;
                            l.Attempts ??= l.Starts;
                            break;
                        case nameof(ProgressionStatus.Fail) when !l.Failed:
                            l.Fails++;
                            l.Failed = true;
                            break;
                    }
                    levels[level] = l;
                }
                else if (!e.IsProgression && e.Name is { } name)
                {
                    apps[name] = apps.GetValueOrDefault(name) + 1;
                }
            }
            sessions.Add(new SessionFunnel(session,
                [.. levels.OrderBy(l => l.Key, LevelOrder.Instance).Select(l => Level(l.Key, l.Value.Starts, l.Value.Completes, l.Value.Fails, l.Value.Attempts))],
                Counts(apps)));
            foreach (var (level, l) in levels)
            {
                if (!totals.TryGetValue(level, out var t)) t = (0, 0, 0, []);
                if (l.Attempts is int a) t.Attempts.Add(a);
                totals[level] = (t.Starts + l.Starts, t.Completes + l.Completes, t.Fails + l.Fails, t.Attempts);
            }
            foreach (var (name, count) in apps) totalApps[name] = totalApps.GetValueOrDefault(name) + count;
        }
        var total = new SessionFunnel(null,
            [.. totals.OrderBy(l => l.Key, LevelOrder.Instance).Select(l => Level(l.Key, l.Value.Starts, l.Value.Completes, l.Value.Fails, Median(l.Value.Attempts)))],
            Counts(totalApps));
        return new Funnel(sessions, total);
    }

    /// <summary>A level's counts in one session, and whether its attempt under way has completed or failed yet.</summary>
    private struct LevelTally
    {
        public int Starts, Completes, Fails;
        public int? Attempts;
        public bool Completed, Failed;
    }

    private static LevelFunnel Level(string level, int starts, int completes, int fails, double? attempts) =>
        new(level, starts, completes, fails, starts == 0 ? null : (double)completes / starts, attempts);

    private static List<AppEventCount> Counts(Dictionary<string, int> apps) =>
        [.. apps.OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => new AppEventCount(a.Key, a.Value))];

    /// <summary>The order levels are listed in: "Level2" before "Level10".</summary>
    public static IComparer<string> LevelComparer => LevelOrder.Instance;

    /// <summary>The median of the values, the mean of the middle two for an even count; null for none. Sorts the list.</summary>
    public static double? Median(List<int> values)
    {
        if (values.Count == 0) return null;
        values.Sort();
        var mid = values.Count / 2;
        return values.Count % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2.0;
    }

    // ---- JSON

    public string ToJson(bool indented = true)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
        {
            json.WriteStartObject();
            json.WriteStartArray("sessions");
            foreach (var s in Sessions) WriteSession(json, s);
            json.WriteEndArray();
            json.WritePropertyName("total");
            WriteSession(json, Total);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>One session's funnel (or the total) as its JSON object, as <see cref="ToJson"/> writes it.</summary>
    public static void WriteSession(Utf8JsonWriter json, SessionFunnel s)
    {
        json.WriteStartObject();
        if (s.Session is { } id) json.WriteString("session", id);
        json.WriteStartArray("levels");
        foreach (var l in s.Levels)
        {
            json.WriteStartObject();
            json.WriteString("level", l.Level);
            json.WriteNumber("starts", l.Starts);
            json.WriteNumber("completes", l.Completes);
            json.WriteNumber("fails", l.Fails);
            WriteNumberOrNull(json, "completion_rate", l.CompletionRate);
            WriteNumberOrNull(json, "median_attempts_to_first_complete", l.MedianAttemptsToFirstComplete);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray("app_events");
        foreach (var a in s.AppEvents)
        {
            json.WriteStartObject();
            json.WriteString("name", a.Name);
            json.WriteNumber("count", a.Count);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void WriteNumberOrNull(Utf8JsonWriter json, string name, double? value)
    {
        if (value is double v) json.WriteNumber(name, v);
        else json.WriteNull(name);
    }

    /// <summary>Reads the JSON form back (a collector's answer); a malformed one throws a <see cref="FormatException"/> saying where.</summary>
    public static Funnel FromJson(string text)
    {
        try
        {
            using var doc = Files.JsonText.Parse(text);
            var root = doc.RootElement;
            var sessions = root.GetProperty("sessions").EnumerateArray().Select(ReadSession).ToList();
            return new Funnel(sessions, ReadSession(root.GetProperty("total")));
        }
        catch (JsonException e)
        {
            throw new FormatException($"not a funnel report: {Files.JsonText.Malformed(e)}", e);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException($"not a funnel report: {e.Message}", e);
        }
    }

    private static SessionFunnel ReadSession(JsonElement s) => new(
        s.TryGetProperty("session", out var id) ? id.GetString() : null,
        [.. s.GetProperty("levels").EnumerateArray().Select(l => new LevelFunnel(
            l.GetProperty("level").GetString()!,
            l.GetProperty("starts").GetInt32(),
            l.GetProperty("completes").GetInt32(),
            l.GetProperty("fails").GetInt32(),
            NumberOrNull(l.GetProperty("completion_rate")),
            NumberOrNull(l.GetProperty("median_attempts_to_first_complete"))))],
        [.. s.GetProperty("app_events").EnumerateArray().Select(a => new AppEventCount(a.GetProperty("name").GetString()!, a.GetProperty("count").GetInt32()))]);

    private static double? NumberOrNull(JsonElement e) => e.ValueKind == JsonValueKind.Null ? null : e.GetDouble();

    /// <summary>"Level2" before "Level10": a text, then its trailing number, compared as a number.</summary>
    private sealed class LevelOrder : IComparer<string>
    {
        public static readonly LevelOrder Instance = new();

        public int Compare(string? x, string? y)
        {
            var (xs, xn) = Split(x ?? "");
            var (ys, yn) = Split(y ?? "");
            var byText = string.CompareOrdinal(xs, ys);
            if (byText != 0) return byText;
            var byNumber = xn.CompareTo(yn);
            return byNumber != 0 ? byNumber : string.CompareOrdinal(x, y);
        }

        private static (string Stem, long Number) Split(string s)
        {
            var i = s.Length;
            while (i > 0 && char.IsAsciiDigit(s[i - 1])) i--;
            var digits = s[i..];
            return digits.Length is > 0 and <= 18 ? (s[..i], long.Parse(digits, System.Globalization.CultureInfo.InvariantCulture)) : (s, -1);
        }
    }
}
