using System.Text.Json;
using Gatebreaker.Engine.Reporting.Outbox;

namespace Gatebreaker.Collector;

/// <summary>
/// Reads a posted batch strictly: every field of an event has one type and a bounded size, and
/// anything else is refused with the event's index and the field, so a faulty sender is told
/// what to mend instead of filling the store with what no report can read.
/// </summary>
public static class BatchReader
{
    public const int MaxEvents = 1000;
    public const int MaxText = 256;
    public const int MaxParams = 32;

    /// <summary>How far ahead of this collector's clock an event's wall time may lie (clocks drift; years do not).</summary>
    public static readonly TimeSpan MaxClockAhead = TimeSpan.FromDays(1);

    private static readonly HashSet<string> ProgressionFields = ["id", "session", "client", "kind", "game_time", "wall_time_ms", "status", "p1", "p2"];
    private static readonly HashSet<string> AppEventFields = ["id", "session", "client", "kind", "game_time", "wall_time_ms", "name", "value", "params"];
    private static readonly HashSet<string> Statuses = ["Start", "Complete", "Fail"];

    /// <summary>The batch's events, or the reason it is refused.</summary>
    public static (IReadOnlyList<OutboxEvent>? Events, string? Error) Read(ReadOnlyMemory<byte> body, long nowMs)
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
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (null, "the body must be an object {\"events\": [...]}");
            JsonElement list = default;
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name != "events") return (null, $"unknown field \"{Shown(p.Name)}\" in the body");
                list = p.Value;
            }
            if (list.ValueKind != JsonValueKind.Array) return (null, "\"events\" must be an array");
            var count = list.GetArrayLength();
            if (count > MaxEvents) return (null, $"{count} events in one batch: at most {MaxEvents}");
            var events = new List<OutboxEvent>(count);
            var index = 0;
            foreach (var item in list.EnumerateArray())
            {
                var error = ReadEvent(item, nowMs, out var e);
                if (error is not null) return (null, $"event {index}: {error}");
                events.Add(e!);
                index++;
            }
            return (events, null);
        }
    }

    private static string? ReadEvent(JsonElement item, long nowMs, out OutboxEvent? e)
    {
        e = null;
        if (item.ValueKind != JsonValueKind.Object) return "not an object";
        if (!item.TryGetProperty("kind", out var kindElement) || kindElement.ValueKind != JsonValueKind.String)
            return "\"kind\" is missing or not a text";
        var kind = kindElement.GetString()!;
        var progression = kind == OutboxEvent.ProgressionKind;
        if (!progression && kind != OutboxEvent.AppEventKind) return $"unknown kind \"{Shown(kind)}\"";
        var allowed = progression ? ProgressionFields : AppEventFields;
        foreach (var p in item.EnumerateObject())
            if (!allowed.Contains(p.Name)) return $"unknown field \"{Shown(p.Name)}\" for a {kind} event";

        string? error;
        if ((error = Id(item, "id", out var id)) is not null) return error;
        if ((error = Id(item, "session", out var session)) is not null) return error;
        if ((error = Text(item, "client", out var client)) is not null) return error;
        if (client != OutboxEvent.AnalyticsClient && client != OutboxEvent.SocialClient) return $"unknown client \"{Shown(client!)}\"";
        if (!item.TryGetProperty("game_time", out var gt) || gt.ValueKind != JsonValueKind.Number || !gt.TryGetDouble(out var gameTime)
            || !double.IsFinite(gameTime) || gameTime < 0)
            return "\"game_time\" must be a number of seconds, 0 or more";
        if (!item.TryGetProperty("wall_time_ms", out var wt) || wt.ValueKind != JsonValueKind.Number || !wt.TryGetInt64(out var wallMs) || wallMs < 0)
            return "\"wall_time_ms\" must be a whole number of Unix milliseconds";
        if (wallMs > nowMs + (long)MaxClockAhead.TotalMilliseconds)
            return $"\"wall_time_ms\" {wallMs} lies more than {MaxClockAhead.TotalHours:0} hours in the future";

        if (progression)
        {
            if ((error = Text(item, "status", out var status)) is not null) return error;
            if (!Statuses.Contains(status!)) return $"unknown status \"{Shown(status!)}\"";
            if ((error = Text(item, "p1", out var p1)) is not null) return error;
            if ((error = Text(item, "p2", out var p2)) is not null) return error;
            e = new OutboxEvent
            {
                Id = id!, Session = session!, Client = client!, Kind = kind, GameTime = gameTime, WallTimeMs = wallMs,
                Status = status, P1 = p1, P2 = p2,
            };
            return null;
        }

        if ((error = Text(item, "name", out var name)) is not null) return error;
        double? value = null;
        if (item.TryGetProperty("value", out var v) && v.ValueKind != JsonValueKind.Null)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var number) || !double.IsFinite(number))
                return "\"value\" must be a number or null";
            value = number;
        }
        Dictionary<string, string>? parameters = null;
        if (item.TryGetProperty("params", out var ps) && ps.ValueKind != JsonValueKind.Null)
        {
            if (ps.ValueKind != JsonValueKind.Object) return "\"params\" must be an object of texts or null";
            parameters = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in ps.EnumerateObject())
            {
                if (parameters.Count == MaxParams) return $"\"params\" holds more than {MaxParams} entries";
                if (p.Name.Length > MaxText) return $"a \"params\" name is longer than {MaxText} characters";
                if (p.Value.ValueKind != JsonValueKind.String) return $"\"params\".\"{Shown(p.Name)}\" must be a text";
                var text = p.Value.GetString()!;
                if (text.Length > MaxText) return $"\"params\".\"{Shown(p.Name)}\" is longer than {MaxText} characters";
                parameters[p.Name] = text;
            }
        }
        e = new OutboxEvent
        {
            Id = id!, Session = session!, Client = client!, Kind = kind, GameTime = gameTime, WallTimeMs = wallMs,
            Name = name, Value = value, Params = parameters,
        };
        return null;
    }

    private static string? Text(JsonElement item, string field, out string? text)
    {
        text = null;
        if (!item.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.String) return $"\"{field}\" is missing or not a text";
        text = v.GetString()!;
        return text.Length > MaxText ? $"\"{field}\" is longer than {MaxText} characters" : null;
    }

    /// <summary>Ids are what the game makes (32 hex digits); anything printable and short is taken, so other senders can join.</summary>
    private static string? Id(JsonElement item, string field, out string? id)
    {
        var error = Text(item, field, out id);
        if (error is not null) return error;
        if (id!.Length is < 8 or > 64 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            return $"\"{field}\" must be 8 to 64 letters, digits, '-' or '_'";
        return null;
    }

    /// <summary>A name from the body as an error may quote it: short, so a refusal never echoes a flood.</summary>
    private static string Shown(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
