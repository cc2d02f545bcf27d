using Gatebreaker.Reporting.Storage;
using System.Runtime.InteropServices;
using System.Text;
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

    // Names and values compared as UTF-8: a text compared by its string is transcoded for every
    // field of every event, which was a fifth of the collector's processor time.
    private static readonly byte[][] ProgressionFields = Utf8(["id", "session", "client", "kind", "game_time", "wall_time_ms", "status", "p1", "p2", .. ContextFields]);
    private static readonly byte[][] AppEventFields = Utf8(["id", "session", "client", "kind", "game_time", "wall_time_ms", "name", "value", "params", .. ContextFields]);
    private static readonly byte[][] Statuses = Utf8(["Start", "Complete", "Fail"]);
    private static readonly byte[][] ModeValues = Utf8(Modes);
    private static readonly byte[] ProgressionKind = Encoding.UTF8.GetBytes(OutboxEvent.ProgressionKind);
    private static readonly byte[] AppEventKind = Encoding.UTF8.GetBytes(OutboxEvent.AppEventKind);
    private static readonly byte[] AnalyticsClient = Encoding.UTF8.GetBytes(OutboxEvent.AnalyticsClient);
    private static readonly byte[] SocialClient = Encoding.UTF8.GetBytes(OutboxEvent.SocialClient);
    private static readonly byte[][] WholeNumberFields = Utf8(["scene", "attempt"]);

    private static byte[][] Utf8(string[] texts) => [.. texts.Select(Encoding.UTF8.GetBytes)];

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
            if (!p.NameEquals("events"u8)) return !Unicode(p) ? $"a field name {NotUnicode}" : $"unknown field \"{Shown(p.Name)}\" in the body";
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
        if (!item.TryGetProperty("kind"u8, out var kind) || kind.ValueKind != JsonValueKind.String)
            return "\"kind\" is missing or not a text";
        if (!Unicode(kind)) return $"\"kind\" {NotUnicode}";
        var progression = kind.ValueEquals(ProgressionKind);
        if (!progression && !kind.ValueEquals(AppEventKind)) return $"unknown kind \"{Shown(kind.GetString()!)}\"";
        var allowed = progression ? ProgressionFields : AppEventFields;
        foreach (var p in item.EnumerateObject())
            if (!OneOf(p, allowed))
                return !Unicode(p) ? $"a field name {NotUnicode}" : $"unknown field \"{Shown(p.Name)}\" for a {kind.GetString()} event";

        string? error;
        if ((error = Id(item, "id"u8)) is not null) return error;
        if ((error = Id(item, "session"u8)) is not null) return error;
        if ((error = Text(item, "client"u8, out var client)) is not null) return error;
        if (!client.ValueEquals(AnalyticsClient) && !client.ValueEquals(SocialClient))
            return $"unknown client \"{Shown(client.GetString()!)}\"";
        if (!item.TryGetProperty("game_time"u8, out var gt) || gt.ValueKind != JsonValueKind.Number || !gt.TryGetDouble(out var gameTime)
            || !double.IsFinite(gameTime) || gameTime < 0)
            return "\"game_time\" must be a number of seconds, 0 or more";
        if (!item.TryGetProperty("wall_time_ms"u8, out var wt) || wt.ValueKind != JsonValueKind.Number || !wt.TryGetInt64(out var wallMs) || wallMs < 0)
            return "\"wall_time_ms\" must be a whole number of Unix milliseconds";
        if (wallMs > nowMs + (long)MaxClockAhead.TotalMilliseconds)
            return $"\"wall_time_ms\" {wallMs} lies more than {MaxClockAhead.TotalHours:0} hours in the future";

        if (item.TryGetProperty("mode"u8, out var mode) && mode.ValueKind != JsonValueKind.Null
            && (mode.ValueKind != JsonValueKind.String || !OneOf(mode, ModeValues)))
            return $"\"mode\" must be one of {string.Join(", ", Modes)}";
        foreach (var field in WholeNumberFields)
            if (item.TryGetProperty(field, out var n) && n.ValueKind != JsonValueKind.Null
                && (n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out var whole) || whole < -1))
                return $"\"{Encoding.UTF8.GetString(field)}\" must be a whole number";
        if (item.TryGetProperty("install"u8, out var install) && install.ValueKind != JsonValueKind.Null
            && (error = Id(item, "install"u8)) is not null)
            return error;
        if (item.TryGetProperty("erase_lock"u8, out var eraseLock) && eraseLock.ValueKind != JsonValueKind.Null)
        {
            if (install.ValueKind != JsonValueKind.String) return "\"erase_lock\" comes only with an \"install\"";
            if (eraseLock.ValueKind != JsonValueKind.String || !InstallSecret.IsLock(eraseLock.GetString()!))
                return "\"erase_lock\" must be 64 lowercase hex digits";
        }

        if (progression)
        {
            if ((error = Text(item, "status"u8, out var status)) is not null) return error;
            if (!OneOf(status, Statuses)) return $"unknown status \"{Shown(status.GetString()!)}\"";
            if ((error = Text(item, "p1"u8, out _)) is not null) return error;
            return Text(item, "p2"u8, out _);
        }

        if ((error = Text(item, "name"u8, out _)) is not null) return error;
        if (item.TryGetProperty("value"u8, out var v) && v.ValueKind != JsonValueKind.Null
            && (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var number) || !double.IsFinite(number)))
            return "\"value\" must be a number or null";
        if (item.TryGetProperty("params"u8, out var ps) && ps.ValueKind != JsonValueKind.Null)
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

    private static string? Text(JsonElement item, ReadOnlySpan<byte> field, out JsonElement value)
    {
        if (!item.TryGetProperty(field, out value) || value.ValueKind != JsonValueKind.String) return $"\"{Encoding.UTF8.GetString(field)}\" is missing or not a text";
        if (!Unicode(value)) return $"\"{Encoding.UTF8.GetString(field)}\" {NotUnicode}";
        return TooLong(value) ? $"\"{Encoding.UTF8.GetString(field)}\" is longer than {MaxText} characters" : null;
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

    private static bool OneOf(JsonProperty p, byte[][] names)
    {
        foreach (var name in names)
            if (p.NameEquals(name)) return true;
        return false;
    }

    private static bool OneOf(JsonElement text, byte[][] values)
    {
        foreach (var value in values)
            if (text.ValueEquals(value)) return true;
        return false;
    }

    /// <summary>Ids are what the game makes (32 hex digits); anything printable and short is taken, so other senders can join.</summary>
    private static string? Id(JsonElement item, ReadOnlySpan<byte> field)
    {
        var error = Text(item, field, out var id);
        if (error is not null) return error;
        // The raw text: an escape shows as a backslash, which no id may hold.
        var raw = JsonMarshal.GetRawUtf8Value(id)[1..^1];
        if (raw.Length is < 8 or > 64 || raw.ContainsAnyExcept(IdBytes))
            return $"\"{Encoding.UTF8.GetString(field)}\" must be 8 to 64 letters, digits, '-' or '_'";
        return null;
    }

    private static readonly System.Buffers.SearchValues<byte> IdBytes =
        System.Buffers.SearchValues.Create("0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ-_"u8);

    /// <summary>A name from the body as an error may quote it: short, so a refusal never echoes a flood.</summary>
    private static string Shown(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
