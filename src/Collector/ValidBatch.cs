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
        var keyText = JsonEncodedText.Encode(key);
        foreach (var e in events.EnumerateArray())
        {
            json.WriteStartObject();
            json.WriteString(Column.Key, keyText);
            foreach (var field in Column.Copied) Copy(json, field, e.GetProperty(field.EncodedUtf8Bytes));
            foreach (var field in Column.Texts) CopyText(json, e, field);
            if (e.TryGetProperty(Column.Value.EncodedUtf8Bytes, out var value)) Copy(json, Column.Value, value);
            else json.WriteNull(Column.Value);
            if (e.TryGetProperty(Column.Params.EncodedUtf8Bytes, out var parameters) && parameters.ValueKind == JsonValueKind.Object)
                json.WriteString(Column.Params, JsonMarshal.GetRawUtf8Value(parameters));
            else json.WriteString(Column.Params, ""u8);
            foreach (var field in Column.Context)
                if (e.TryGetProperty(field.EncodedUtf8Bytes, out var context)) Copy(json, field, context);
                else json.WriteNull(field);
            if (e.TryGetProperty(Column.EraseLock.EncodedUtf8Bytes, out var eraseLock) && eraseLock.ValueKind == JsonValueKind.String
                && e.GetProperty("install"u8).GetString() is { } install && install != locked)
            {
                Copy(json, Column.EraseLock, eraseLock);
                locked = install;
            }
            json.WriteEndObject();
            json.Flush();
            json.Reset(buffer);
            buffer.Write("\n"u8);
        }
    }

    // The columns' names encoded once: by its string a name is transcoded and checked for escapes at every row.
    private static class Column
    {
        public static readonly JsonEncodedText Key = JsonEncodedText.Encode("key");
        public static readonly JsonEncodedText[] Copied = Encode("id", "session", "client", "kind", "game_time", "wall_time_ms");
        public static readonly JsonEncodedText[] Texts = Encode("status", "p1", "p2", "name");
        public static readonly JsonEncodedText Value = JsonEncodedText.Encode("value");
        public static readonly JsonEncodedText Params = JsonEncodedText.Encode("params");
        public static readonly JsonEncodedText[] Context = Encode("mode", "scene", "attempt", "install");
        public static readonly JsonEncodedText EraseLock = JsonEncodedText.Encode("erase_lock");

        private static JsonEncodedText[] Encode(params string[] names) => [.. names.Select(n => JsonEncodedText.Encode(n))];
    }

    private static void Copy(Utf8JsonWriter json, JsonEncodedText field, JsonElement value)
    {
        json.WritePropertyName(field);
        value.WriteTo(json);
    }

    private static void CopyText(Utf8JsonWriter json, JsonElement e, JsonEncodedText field)
    {
        if (e.TryGetProperty(field.EncodedUtf8Bytes, out var text)) Copy(json, field, text);
        else json.WriteString(field, ""u8);
    }

    public void Dispose() => document.Dispose();
}
