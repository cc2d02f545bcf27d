/*
 * Turns a trace into records, lifting out the time, frame and kind that every line must have and
 * keeping the whole object for the tests' queries.
 */
using System.Text.Json;

namespace Gatebreaker.Desktop.Tests;

/// <summary>One line of a run's JSON Lines trace.</summary>
internal sealed record TraceRecord(int Line, double T, int Frame, string Kind, JsonElement Fields)
{
    public static IReadOnlyList<TraceRecord> ReadAll(string path) =>
        File.ReadLines(path).Select((text, i) =>
        {
            // Clone lets the element outlive the document it was parsed from.
            var fields = JsonDocument.Parse(text).RootElement.Clone();
            return new TraceRecord(i + 1, fields.GetProperty("t").GetDouble(), fields.GetProperty("frame").GetInt32(),
                fields.GetProperty("kind").GetString()!, fields);
        }).ToList();

    public string Text(string field) => Fields.GetProperty(field).GetString()!;

    public double Number(string field) => Fields.GetProperty(field).GetDouble();

    /// <summary>
    /// A missing or non-string field gives false, where Text would throw, so this can filter
    /// records of mixed kinds.
    /// </summary>
    public bool Is(string kind, string field, string value) =>
        Kind == kind && Fields.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() == value;

    /// <summary>A store write of <paramref name="key"/>.</summary>
    public bool Stores(string key) => Is("store", "key", key);

    public override string ToString() => $"line {Line}: {Fields.GetRawText()}";
}
