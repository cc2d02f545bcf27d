/*
 * Reads a trace record's field as text; a missing field throws, a null value reads as empty text.
 */
using Gatebreaker.Engine.Diagnostics;

namespace Gatebreaker.Game.Tests.Progress;

internal static class TraceFields
{
    public static string Text(this TraceRecord record, string field) =>
        record.Fields.First(f => f.Key == field).Value?.ToString() ?? "";
}
