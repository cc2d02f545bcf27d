using System.Text;
using System.Text.Json;

namespace Gatebreaker.Reporting.Files;

/// <summary>
/// Parses JSON the game is given, refusing what System.Text.Json takes in but cannot give back
/// as text: an escape of half a surrogate pair ("\ud800"), which only fails later, where a
/// string is read. Refused here it is a malformed-JSON error with its line and column, as any other.
/// </summary>
public static class JsonText
{
    public static JsonDocument Parse(string json, JsonDocumentOptions options = default)
    {
        var document = JsonDocument.Parse(json, options);
        if (json.Contains("\\u", StringComparison.OrdinalIgnoreCase)) Check(Encoding.UTF8.GetBytes(json), options, document);
        return document;
    }

    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8Json, JsonDocumentOptions options = default)
    {
        var document = JsonDocument.Parse(utf8Json, options);
        if (utf8Json.Span.IndexOf("\\u"u8) >= 0 || utf8Json.Span.IndexOf("\\U"u8) >= 0) Check(utf8Json.Span, options, document);
        return document;
    }

    /// <summary>
    /// "malformed JSON at line 3, column 18: ..." with the parser's reason, whose quoted text is
    /// cut short (an unknown word can run on for hundreds of characters) and escaped.
    /// </summary>
    public static string Malformed(JsonException e)
    {
        var reason = e.Message;
        var cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) reason = reason[..cut];
        reason = System.Text.RegularExpressions.Regex.Replace(reason, "'([^']{40})[^']+'", "'$1...'");
        if (reason.Length > 200) reason = reason[..197] + "...";
        var at = e.LineNumber is long line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
        return $"malformed JSON{at}: {Printable.Escape(reason)}";
    }

    private static void Check(ReadOnlySpan<byte> utf8Json, JsonDocumentOptions options, JsonDocument document)
    {
        var reader = new Utf8JsonReader(utf8Json, new JsonReaderOptions
        {
            AllowTrailingCommas = options.AllowTrailingCommas,
            CommentHandling = options.CommentHandling,
            MaxDepth = options.MaxDepth,
        });
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName) || !reader.ValueIsEscaped) continue;
            try
            {
                reader.GetString();
            }
            catch (InvalidOperationException)
            {
                document.Dispose();
                var (line, column) = BoundedFile.Place(utf8Json, (int)reader.TokenStartIndex);
                // JsonException counts lines and columns from 0, as the parser's own do.
                throw new JsonException("a \\u escape names half of a surrogate pair (such as \\ud800), which is no character", null, line - 1, column - 1);
            }
        }
    }
}
