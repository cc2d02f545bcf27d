using Gatebreaker.Reporting.Storage;
using System.Runtime.InteropServices;
using System.Text.Json;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Collector;

/// <summary>
/// Reads a posted batch strictly: every field of an event has one type and a bounded size, and
/// anything else is refused with the event's index and the field, so a faulty sender is told
/// what to mend instead of filling the store with what no report can read. A batch that passes
/// is checked on the parsed document itself, making no text of its own: at hundreds of
/// thousands of events a second, the texts were most of what the collector allocated.
/// </summary>
public static class BatchReader
{
    public const int MaxEvents = 1000;
    public const int MaxText = 256;
    public const int MaxParams = 32;

    /// <summary>How far ahead of this collector's clock an event's wall time may lie (clocks drift; years do not).</summary>
    public static readonly TimeSpan MaxClockAhead = TimeSpan.FromDays(1);

    // What the game adds to every event, each optional (events of earlier versions carry none).
    private static readonly string[] ContextFields = ["mode", "scene", "attempt", "install", "erase_lock"];
    private static readonly string[] Modes = [OutboxEvent.RunnerMode, OutboxEvent.CourseMode, OutboxEvent.RhythmMode, OutboxEvent.MenuMode];

    private static readonly string[] ProgressionFields = ["id", "session", "client", "kind", "game_time", "wall_time_ms", "status", "p1", "p2", .. ContextFields];
    private static readonly string[] AppEventFields = ["id", "session", "client", "kind", "game_time", "wall_time_ms", "name", "value", "params", .. ContextFields];
    private static readonly string[] Statuses = ["Start", "Complete", "Fail"];

    /// <summary>
    /// The batch, or the reason it is refused. The batch reads <paramref name="body"/> in place:
    /// use it, and dispose it, while the body's memory is still there.
    /// </summary>
    public static (ValidBatch? Batch, string? Error) Read(ReadOnlyMemory<byte> body, long nowMs)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            return (null, $"malformed JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}");
        }
        var error = Check(doc.RootElement, nowMs, out var list);
        if (error is not null)
        {
            doc.Dispose();
            return (null, error);
        }
        return (new ValidBatch(doc, list, body.Length), null);
    }

    private static string? Check(JsonElement root, long nowMs, out JsonElement list)
    {
        list = default;
        if (root.ValueKind != JsonValueKind.Object) return "the body must be an object {\"events\": [...]}";
        foreach (var p in root.EnumerateObject())
        {
            if (!p.NameEquals("events")) return !Unicode(p) ? $"a field name {NotUnicode}" : $"unknown field \"{Shown(p.Name)}\" in the body";
            list = p.Value;
        }
        if (list.ValueKind != JsonValueKind.Array) return "\"events\" must be an array";
        var count = list.GetArrayLength();
        if (count > MaxEvents) return $"{count} events in one batch: at most {MaxEvents}";
        var index = 0;
        foreach (var item in list.EnumerateArray())
        {
            var error = CheckEvent(item, nowMs);
            if (error is not null) return $"event {index}: {error}";
            index++;
        }
        return null;
    }

    private static string? CheckEvent(JsonElement item, long nowMs)
    {
        if (item.ValueKind != JsonValueKind.Object) return "not an object";
        if (!item.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String)
            return "\"kind\" is missing or not a text";
        if (!Unicode(kind)) return $"\"kind\" {NotUnicode}";
        var progression = kind.ValueEquals(OutboxEvent.ProgressionKind);
        if (!progression && !kind.ValueEquals(OutboxEvent.AppEventKind)) return $"unknown kind \"{Shown(kind.GetString()!)}\"";
        var allowed = progression ? ProgressionFields : AppEventFields;
        foreach (var p in item.EnumerateObject())
            if (!OneOf(p, allowed))
                return !Unicode(p) ? $"a field name {NotUnicode}" : $"unknown field \"{Shown(p.Name)}\" for a {kind.GetString()} event";

        string? error;
        if ((error = Id(item, "id")) is not null) return error;
        if ((error = Id(item, "session")) is not null) return error;
        if ((error = Text(item, "client", out var client)) is not null) return error;
        if (!client.ValueEquals(OutboxEvent.AnalyticsClient) && !client.ValueEquals(OutboxEvent.SocialClient))
            return $"unknown client \"{Shown(client.GetString()!)}\"";
        if (!item.TryGetProperty("game_time", out var gt) || gt.ValueKind != JsonValueKind.Number || !gt.TryGetDouble(out var gameTime)
            || !double.IsFinite(gameTime) || gameTime < 0)
            return "\"game_time\" must be a number of seconds, 0 or more";
        if (!item.TryGetProperty("wall_time_ms", out var wt) || wt.ValueKind != JsonValueKind.Number || !wt.TryGetInt64(out var wallMs) || wallMs < 0)
            return "\"wall_time_ms\" must be a whole number of Unix milliseconds";
        if (wallMs > nowMs + (long)MaxClockAhead.TotalMilliseconds)
            return $"\"wall_time_ms\" {wallMs} lies more than {MaxClockAhead.TotalHours:0} hours in the future";

        if (item.TryGetProperty("mode", out var mode) && mode.ValueKind != JsonValueKind.Null
            && (mode.ValueKind != JsonValueKind.String || !Array.Exists(Modes, m => mode.ValueEquals(m))))
            return $"\"mode\" must be one of {string.Join(", ", Modes)}";
        foreach (var field in (ReadOnlySpan<string>)["scene", "attempt"])
            if (item.TryGetProperty(field, out var n) && n.ValueKind != JsonValueKind.Null
                && (n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out var whole) || whole < -1))
                return $"\"{field}\" must be a whole number";
        if (item.TryGetProperty("install", out var install) && install.ValueKind != JsonValueKind.Null
            && (error = Id(item, "install")) is not null)
            return error;
        if (item.TryGetProperty("erase_lock", out var eraseLock) && eraseLock.ValueKind != JsonValueKind.Null)
        {
            if (install.ValueKind != JsonValueKind.String) return "\"erase_lock\" comes only with an \"install\"";
            if (eraseLock.ValueKind != JsonValueKind.String || !InstallSecret.IsLock(eraseLock.GetString()!))
                return "\"erase_lock\" must be 64 lowercase hex digits";
        }

        if (progression)
        {
            if ((error = Text(item, "status", out var status)) is not null) return error;
            if (!OneOf(status, Statuses)) return $"unknown status \"{Shown(status.GetString()!)}\"";
            if ((error = Text(item, "p1", out _)) is not null) return error;
            return Text(item, "p2", out _);
        }

        if ((error = Text(item, "name", out _)) is not null) return error;
        if (item.TryGetProperty("value", out var v) && v.ValueKind != JsonValueKind.Null
            && (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var number) || !double.IsFinite(number)))
            return "\"value\" must be a number or null";
        if (item.TryGetProperty("params", out var ps) && ps.ValueKind != JsonValueKind.Null)
        {
            if (ps.ValueKind != JsonValueKind.Object) return "\"params\" must be an object of texts or null";
            var entries = 0;
            foreach (var p in ps.EnumerateObject())
            {
                if (entries++ == MaxParams) return $"\"params\" holds more than {MaxParams} entries";
                if (!Unicode(p)) return $"a \"params\" name {NotUnicode}";
                if (JsonMarshal.GetRawUtf8PropertyName(p).Length > MaxText && p.Name.Length > MaxText) return $"a \"params\" name is longer than {MaxText} characters";
                if (p.Value.ValueKind != JsonValueKind.String) return $"\"params\".\"{Shown(p.Name)}\" must be a text";
                if (!Unicode(p.Value)) return $"\"params\".\"{Shown(p.Name)}\" {NotUnicode}";
                if (TooLong(p.Value)) return $"\"params\".\"{Shown(p.Name)}\" is longer than {MaxText} characters";
            }
        }
        return null;
    }

    private static string? Text(JsonElement item, string field, out JsonElement value)
    {
        if (!item.TryGetProperty(field, out value) || value.ValueKind != JsonValueKind.String) return $"\"{field}\" is missing or not a text";
        if (!Unicode(value)) return $"\"{field}\" {NotUnicode}";
        return TooLong(value) ? $"\"{field}\" is longer than {MaxText} characters" : null;
    }

    private const string NotUnicode = "is not valid Unicode text (invalid UTF-8, or a lone surrogate escape such as \\ud800)";

    /// <summary>
    /// Whether a text is one a store can keep as UTF-8: its bytes valid UTF-8 and its escapes
    /// making no half of a surrogate pair. The parser checks neither until the text is read, and
    /// then only one store would fail, and as if it were its own fault.
    /// </summary>
    private static bool Unicode(JsonElement text)
    {
        var raw = JsonMarshal.GetRawUtf8Value(text);
        if (!System.Text.Unicode.Utf8.IsValid(raw)) return false;
        if (!raw.Contains((byte)'\\')) return true;
        try
        {
            return WholePairs(text.GetString()!);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool WholePairs(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else return false;
        }
        return true;
    }

    private static bool Unicode(JsonProperty p)
    {
        var raw = JsonMarshal.GetRawUtf8PropertyName(p);
        if (!System.Text.Unicode.Utf8.IsValid(raw)) return false;
        if (!raw.Contains((byte)'\\')) return true;
        try
        {
            return WholePairs(p.Name);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    // A text's length in characters is never more than its length in bytes: only a long one is decoded to count.
    private static bool TooLong(JsonElement text) => JsonMarshal.GetRawUtf8Value(text).Length - 2 > MaxText && text.GetString()!.Length > MaxText;

    private static bool OneOf(JsonProperty p, string[] names)
    {
        foreach (var name in names)
            if (p.NameEquals(name)) return true;
        return false;
    }

    private static bool OneOf(JsonElement text, string[] values)
    {
        foreach (var value in values)
            if (text.ValueEquals(value)) return true;
        return false;
    }

    /// <summary>Ids are what the game makes (32 hex digits); anything printable and short is taken, so other senders can join.</summary>
    private static string? Id(JsonElement item, string field)
    {
        var error = Text(item, field, out var id);
        if (error is not null) return error;
        // The raw text: an escape shows as a backslash, which no id may hold.
        var raw = JsonMarshal.GetRawUtf8Value(id)[1..^1];
        if (raw.Length is < 8 or > 64 || raw.ContainsAnyExcept(IdBytes))
            return $"\"{field}\" must be 8 to 64 letters, digits, '-' or '_'";
        return null;
    }

    private static readonly System.Buffers.SearchValues<byte> IdBytes =
        System.Buffers.SearchValues.Create("0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ-_"u8);

    /// <summary>A name from the body as an error may quote it: short, so a refusal never echoes a flood.</summary>
    private static string Shown(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
