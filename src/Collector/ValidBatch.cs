using System.Runtime.InteropServices;
using System.Text.Json;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Collector;

/// <summary>
/// A batch that passed every check, still in its parsed document: a store takes from it what it
/// keeps (events, or ClickHouse's rows written straight from the document's own bytes).
/// </summary>
public sealed class ValidBatch : IDisposable
{
    private readonly JsonDocument document;
    private readonly JsonElement events;

    internal ValidBatch(JsonDocument document, JsonElement events, int bytes)
    {
        this.document = document;
        this.events = events;
        Count = events.GetArrayLength();
        Bytes = bytes;
    }

    public int Count { get; }

    /// <summary>The size of the body it was read from.</summary>
    public int Bytes { get; }

    public IReadOnlyList<OutboxEvent> Events()
    {
        var list = new List<OutboxEvent>(Count);
        foreach (var e in events.EnumerateArray()) list.Add(EventJson.Read(e));
        return list;
    }

    /// <summary>The events as ClickHouse's JSONEachRow, under their key: a line a row, absent texts as empty texts, the parameters as one JSON text.</summary>
    public void WriteRows(string key, PooledBuffer buffer)
    {
        using var json = new Utf8JsonWriter(buffer);
        // An install's lock is kept on the first of its rows in a batch: the others repeat it, and
        // an empty text costs ClickHouse nothing.
        string? locked = null;
        foreach (var e in events.EnumerateArray())
        {
            json.WriteStartObject();
            json.WriteString("key", key);
            Copy(json, e, "id");
            Copy(json, e, "session");
            Copy(json, e, "client");
            Copy(json, e, "kind");
            Copy(json, e, "game_time");
            Copy(json, e, "wall_time_ms");
            CopyText(json, e, "status");
            CopyText(json, e, "p1");
            CopyText(json, e, "p2");
            CopyText(json, e, "name");
            if (e.TryGetProperty("value", out var value)) Copy(json, "value", value);
            else json.WriteNull("value");
            if (e.TryGetProperty("params", out var parameters) && parameters.ValueKind == JsonValueKind.Object)
                json.WriteString("params", JsonMarshal.GetRawUtf8Value(parameters));
            else json.WriteString("params", ""u8);
            foreach (var field in (ReadOnlySpan<string>)["mode", "scene", "attempt", "install"])
                if (e.TryGetProperty(field, out var context)) Copy(json, field, context);
                else json.WriteNull(field);
            if (e.TryGetProperty("erase_lock", out var eraseLock) && eraseLock.ValueKind == JsonValueKind.String
                && e.GetProperty("install").GetString() is { } install && install != locked)
            {
                Copy(json, "erase_lock", eraseLock);
                locked = install;
            }
            json.WriteEndObject();
            json.Flush();
            json.Reset(buffer);
            buffer.Write("\n"u8);
        }
    }

    private static void Copy(Utf8JsonWriter json, JsonElement e, string field) => Copy(json, field, e.GetProperty(field));

    private static void Copy(Utf8JsonWriter json, string field, JsonElement value)
    {
        json.WritePropertyName(field);
        value.WriteTo(json);
    }

    private static void CopyText(Utf8JsonWriter json, JsonElement e, string field)
    {
        if (e.TryGetProperty(field, out var text)) Copy(json, field, text);
        else json.WriteString(field, ""u8);
    }

    public void Dispose() => document.Dispose();
}
