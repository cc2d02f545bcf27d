/*
 * Turns outbox events into the JSON body that is sent and parses such a body back into events.
 * Batch wraps a list by calling Write for each event, while ParseBatch checks the wrapper and
 * hands each element to Read, so a field changed in Write needs the same change in Read. The kind
 * decides which fields apply: progression events carry status, p1 and p2, the others name, value
 * and params. Nothing is kept between calls.
 */
using System.Text.Json;

namespace Gatebreaker.Reporting.Outbox;

/// <summary>
/// The wire form of events: <c>{"events": [E, ...]}</c>, each E with only the fields of its kind.
/// The collector reads what this writes.
/// </summary>
public static class EventJson
{
    /// <summary>
    /// An empty list still gives a complete body, {"events":[]}, which ParseBatch accepts as no
    /// events.
    /// </summary>
    public static byte[] Batch(IReadOnlyList<OutboxEvent> events)
    {
        using var buffer = new MemoryStream();
        // The writer holds back output until it is flushed, so its block must close before the
        // buffer is copied, or the end of the JSON would be missing.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("events");
            foreach (var e in events) Write(json, e);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Writes one object into the caller's writer, which stays open. A NaN or infinite number makes
    /// the writer throw an ArgumentException, as JSON has no form for it.
    /// </summary>
    public static void Write(Utf8JsonWriter json, OutboxEvent e)
    {
        json.WriteStartObject();
        json.WriteString("id", e.Id);
        json.WriteString("session", e.Session);
        json.WriteString("client", e.Client);
        json.WriteString("kind", e.Kind);
        json.WriteNumber("game_time", e.GameTime);
        json.WriteNumber("wall_time_ms", e.WallTimeMs);
        if (e.IsProgression)
        {
            json.WriteString("status", e.Status);
            json.WriteString("p1", e.P1);
            json.WriteString("p2", e.P2);
        }
        else
        {
            json.WriteString("name", e.Name);
            // An absent value or params is written as an explicit null, whereas the context fields
            // further down are left out when null; Read takes both forms as null.
            if (e.Value is double v) json.WriteNumber("value", v);
            else json.WriteNull("value");
            if (e.Params is { } parameters)
            {
                json.WriteStartObject("params");
                foreach (var (key, text) in parameters) json.WriteString(key, text);
                json.WriteEndObject();
            }
            else json.WriteNull("params");
        }
        if (e.Mode is { } mode) json.WriteString("mode", mode);
        if (e.Scene is int scene) json.WriteNumber("scene", scene);
        if (e.Attempt is int attempt) json.WriteNumber("attempt", attempt);
        if (e.Install is { } install) json.WriteString("install", install);
        if (e.EraseLock is { } eraseLock) json.WriteString("erase_lock", eraseLock);
        json.WriteEndObject();
    }

    /// <summary>Reads a batch body; a malformed one is refused with what is wrong and where.</summary>
    public static IReadOnlyList<OutboxEvent> ParseBatch(ReadOnlySpan<byte> body)
    {
        // A syntax error leaves here as a JsonException; the FormatExceptions below are for valid
        // JSON of the wrong shape.
        using var doc = JsonDocument.Parse(body.ToArray());
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException("the body is not {\"events\": [...]}");
        var events = new List<OutboxEvent>(list.GetArrayLength());
        var index = 0;
        foreach (var item in list.EnumerateArray())
        {
            // One bad event refuses the whole batch. The index counts from zero: a third event
            // without an id gives: event 2: "id" is missing or not a text.
            try
            {
                events.Add(Read(item));
            }
            catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException)
            {
                throw new FormatException($"event {index}: {e.Message}", e);
            }
            index++;
        }
        return events;
    }

    /// <summary>
    /// Fields belonging to the other kind are ignored, not refused.
    /// </summary>
    public static OutboxEvent Read(JsonElement e)
    {
        var kind = Text(e, "kind");
        var progression = kind == OutboxEvent.ProgressionKind;
        if (!progression && kind != OutboxEvent.AppEventKind) throw new FormatException($"unknown kind \"{kind}\"");
        Dictionary<string, string>? parameters = null;
        if (!progression && e.TryGetProperty("params", out var p) && p.ValueKind == JsonValueKind.Object)
        {
            parameters = new Dictionary<string, string>(StringComparer.Ordinal);
            // A repeated key keeps its last text and a null becomes an empty one; a number or
            // object throws, which refuses the event.
            foreach (var entry in p.EnumerateObject()) parameters[entry.Name] = entry.Value.GetString() ?? "";
        }
        return new OutboxEvent
        {
            Id = Text(e, "id"),
            Session = Text(e, "session"),
            Client = Text(e, "client"),
            Kind = kind,
            GameTime = e.GetProperty("game_time").GetDouble(),
            WallTimeMs = e.GetProperty("wall_time_ms").GetInt64(),
            Status = progression ? Text(e, "status") : null,
            P1 = progression ? Text(e, "p1") : null,
            P2 = progression ? Text(e, "p2") : null,
            Name = progression ? null : Text(e, "name"),
            Value = !progression && e.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null,
            Params = parameters,
            Mode = OptionalText(e, "mode"),
            Scene = OptionalInt(e, "scene"),
            Attempt = OptionalInt(e, "attempt"),
            Install = OptionalText(e, "install"),
            EraseLock = OptionalText(e, "erase_lock"),
        };
    }

    private static string? OptionalText(JsonElement e, string name) =>
        !e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null ? null
        : v.ValueKind == JsonValueKind.String ? v.GetString()
        : throw new FormatException($"\"{name}\" is not a text");

    /// <summary>
    /// Missing and null both give null, but 2.5 or 3000000000 is refused, not rounded or cut to fit
    /// an int.
    /// </summary>
    private static int? OptionalInt(JsonElement e, string name) =>
        !e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null ? null
        : v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n
        : throw new FormatException($"\"{name}\" is not a whole number");

    /// <summary>
    /// An empty text passes; only a missing field or another JSON type is refused.
    /// </summary>
    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new FormatException($"\"{name}\" is missing or not a text");
}
