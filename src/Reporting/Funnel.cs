using System.Text.Json;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Reporting;

/// <summary>
/// The level funnel and app-event counts of a set of events, per session and in total, and its
/// JSON form (what <c>gatebreaker report --format json</c> prints and the collector answers).
/// It counts what players did, not what was sent; the rules (the README's too):
/// <list type="bullet">
/// <item>A level is counted per mode ("runner", "course", "rhythm", "menu") and name: the
/// runner's "Level3" and course level 3 are two rows.</item>
/// <item>An attempt (numbered by <see cref="Attempts"/>) is one level's: a result of another level
/// sent under its number is an attempt of that level. It counts once it was played: in the
/// runner, when PLAY ("Start game") was pressed in it (an app event of its mode and number,
/// wherever it falls in the session) or it has a result; so the runner's Start as the home scene
/// opens on the way to the menu, and the one a course level's result switches the runner on for,
/// count not at all. Other modes' attempts always count.</item>
/// <item>A counted attempt adds one start if it has a Start, one complete if it has a Complete
/// and one fail if it has a Fail, however often each was sent (a course result is sent on
/// every frame until the scene changes; a rhythm song ended by a miss fails twice).</item>
/// <item>"Game_over" counts once per fall: the copies a fall sends at one game time (one a
/// collider the player carries) are one. "Check_point" and "Start_Game" count once per session
/// and checkpoint number (they are sent again at every respawn inside the flag). Every other app
/// event counts each time.</item>
/// <item>Attempts to first complete: in a session, the counted starts of a level up to its first
/// complete, the completing attempt included; in total, the median of that over the sessions
/// that completed the level.</item>
/// <item>Events kept before the game sent a mode count as they always did: in a mode of their
/// own (none), an attempt a level from one of its Starts to the next, every app event each time.</item>
/// </list>
/// A pure computation: no files, no clock. <see cref="SessionCount"/> holds the rules for one session.
/// </summary>
public sealed class Funnel
{
    public const string PlayEvent = "Start game";
    public const string GameOverEvent = "Game_over";
    public static readonly string[] OncePerSessionEvents = ["Check_point", "Start_Game"];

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
        var totals = new Dictionary<(string? Mode, string Level), (int Starts, int Completes, int Fails, List<int> Attempts)>();
        var totalApps = new Dictionary<string, int>(StringComparer.Ordinal);
        var count = new SessionCount();
        foreach (var (session, list) in bySession)
        {
            count.Clear();
            foreach (var e in list) count.Add(e);
            var s = count.Result(session);
            sessions.Add(s);
            foreach (var l in s.Levels)
            {
                var row = (l.Mode, l.Level);
                if (!totals.TryGetValue(row, out var t)) t = (0, 0, 0, []);
                if (l.MedianAttemptsToFirstComplete is double a) t.Attempts.Add((int)a);
                totals[row] = (t.Starts + l.Starts, t.Completes + l.Completes, t.Fails + l.Fails, t.Attempts);
            }
            foreach (var a in s.AppEvents) totalApps[a.Name] = totalApps.GetValueOrDefault(a.Name) + a.Count;
        }
        var total = new SessionFunnel(null,
            [.. totals.OrderBy(l => l.Key, RowOrder.Instance).Select(l => Level(l.Key, l.Value.Starts, l.Value.Completes, l.Value.Fails, Median(l.Value.Attempts)))],
            Counts(totalApps));
        return new Funnel(sessions, total);
    }

    internal static LevelFunnel Level((string? Mode, string Level) row, int starts, int completes, int fails, double? attempts) =>
        new(row.Level, starts, completes, fails, starts == 0 ? null : (double)completes / starts, attempts, row.Mode);

    private static List<AppEventCount> Counts(Dictionary<string, int> apps) =>
        [.. apps.OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => new AppEventCount(a.Key, a.Value))];

    /// <summary>The order levels are listed in: "Level2" before "Level10".</summary>
    public static IComparer<string> LevelComparer => LevelOrder.Instance;

    /// <summary>Rows by mode, then by level.</summary>
    public static IComparer<(string? Mode, string Level)> RowComparer => RowOrder.Instance;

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

    // Encoded once: a store's answer writes them for every row of every session.
    private static readonly JsonEncodedText SessionName = JsonEncodedText.Encode("session"), LevelsName = JsonEncodedText.Encode("levels"),
        ModeName = JsonEncodedText.Encode("mode"), LevelName = JsonEncodedText.Encode("level"), StartsName = JsonEncodedText.Encode("starts"),
        CompletesName = JsonEncodedText.Encode("completes"), FailsName = JsonEncodedText.Encode("fails"),
        RateName = JsonEncodedText.Encode("completion_rate"), MedianName = JsonEncodedText.Encode("median_attempts_to_first_complete"),
        AppsName = JsonEncodedText.Encode("app_events"), NameName = JsonEncodedText.Encode("name"), CountName = JsonEncodedText.Encode("count");

    /// <summary>One session's funnel (or the total) as its JSON object, as <see cref="ToJson"/> writes it.</summary>
    public static void WriteSession(Utf8JsonWriter json, SessionFunnel s)
    {
        json.WriteStartObject();
        if (s.Session is { } id) json.WriteString(SessionName, id);
        json.WriteStartArray(LevelsName);
        foreach (var l in s.Levels)
        {
            json.WriteStartObject();
            if (l.Mode is { } mode) json.WriteString(ModeName, mode);
            json.WriteString(LevelName, l.Level);
            json.WriteNumber(StartsName, l.Starts);
            json.WriteNumber(CompletesName, l.Completes);
            json.WriteNumber(FailsName, l.Fails);
            WriteNumberOrNull(json, RateName, l.CompletionRate);
            WriteNumberOrNull(json, MedianName, l.MedianAttemptsToFirstComplete);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray(AppsName);
        foreach (var a in s.AppEvents)
        {
            json.WriteStartObject();
            json.WriteString(NameName, a.Name);
            json.WriteNumber(CountName, a.Count);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void WriteNumberOrNull(Utf8JsonWriter json, JsonEncodedText name, double? value)
    {
        // A whole number is written as the same digits without formatting a double (most rates are 0 or 1).
        if (value is double w && w == Math.Floor(w) && Math.Abs(w) < 1e15 && !(w == 0 && double.IsNegative(w))) json.WriteNumber(name, (long)w);
        else if (value is double v) json.WriteNumber(name, v);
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
            NumberOrNull(l.GetProperty("median_attempts_to_first_complete")),
            l.TryGetProperty("mode", out var mode) && mode.ValueKind == JsonValueKind.String ? mode.GetString() : null))],
        [.. s.GetProperty("app_events").EnumerateArray().Select(a => new AppEventCount(a.GetProperty("name").GetString()!, a.GetProperty("count").GetInt32()))]);

    private static double? NumberOrNull(JsonElement e) => e.ValueKind == JsonValueKind.Null ? null : e.GetDouble();

    /// <summary>Rows by mode (none, then "course", "menu", "rhythm", "runner"), then by level.</summary>
    private sealed class RowOrder : IComparer<(string? Mode, string Level)>
    {
        public static readonly RowOrder Instance = new();

        public int Compare((string? Mode, string Level) x, (string? Mode, string Level) y)
        {
            var byMode = string.CompareOrdinal(x.Mode, y.Mode);
            return byMode != 0 ? byMode : LevelOrder.Instance.Compare(x.Level, y.Level);
        }
    }

    /// <summary>"Level2" before "Level10": a text, then its trailing number, compared as a number.</summary>
    private sealed class LevelOrder : IComparer<string>
    {
        public static readonly LevelOrder Instance = new();

        public int Compare(string? x, string? y)
        {
            // Without a copy: rows are sorted for every session of a store's answer.
            var xn = Split(x ?? "", out var xs);
            var yn = Split(y ?? "", out var ys);
            var byText = xs.SequenceCompareTo(ys);
            if (byText != 0) return Math.Sign(byText);
            var byNumber = xn.CompareTo(yn);
            return byNumber != 0 ? byNumber : string.CompareOrdinal(x, y);
        }

        private static long Split(string s, out ReadOnlySpan<char> stem)
        {
            var i = s.Length;
            while (i > 0 && char.IsAsciiDigit(s[i - 1])) i--;
            var digits = s.AsSpan(i);
            if (digits.Length is > 0 and <= 18)
            {
                stem = s.AsSpan(0, i);
                var number = 0L;
                foreach (var d in digits) number = number * 10 + (d - '0');
                return number;
            }
            stem = s;
            return -1;
        }
    }
}
