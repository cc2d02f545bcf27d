using System.Buffers;
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Gatebreaker.Engine.Diagnostics;

namespace Gatebreaker.Desktop.Cli;

/// <summary>
/// Writes the world's trace records as JSON Lines: t, frame, scene, kind, then the record's own
/// fields. Lines are buffered and reach the disk at the latest when the writer is disposed.
/// </summary>
public sealed class TraceWriter : IDisposable
{
    private readonly Stream stream;
    private readonly TraceBus bus;
    private readonly TextWriter errors;
    private readonly ArrayBufferWriter<byte> buffer = new(512);
    private readonly Utf8JsonWriter json;
    /// <summary>
    /// Set by the first failed write; later records are then dropped without another message.
    /// </summary>
    private bool failed;
    private bool disposed;

    private TraceWriter(Stream stream, TraceBus bus, TextWriter errors)
    {
        this.stream = stream;
        this.bus = bus;
        this.errors = errors;
        json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        // Subscribing comes last, when everything Write uses is in place.
        bus.Record += Write;
    }

    /// <summary>Starts writing every record of <paramref name="bus"/> to <paramref name="path"/>, replacing the file.</summary>
    public static TraceWriter Open(string path, TraceBus bus, TextWriter errors)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        // The player's own, as the data folder is.
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.Read, BufferSize = 1 << 16 };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new TraceWriter(new FileStream(path, options), bus, errors);
    }

    private void Write(TraceRecord record)
    {
        if (failed) return;
        buffer.ResetWrittenCount();
        json.Reset();
        json.WriteStartObject();
        json.WriteNumber("t", Math.Round(record.T, 6));
        json.WriteNumber("frame", record.Frame);
        json.WriteNumber("scene", record.Scene);
        json.WriteString("kind", record.Kind);
        foreach (var (name, value) in record.Fields)
        {
            json.WritePropertyName(name);
            WriteValue(value);
        }
        json.WriteEndObject();
        json.Flush();
        try
        {
            stream.Write(buffer.WrittenSpan);
            stream.WriteByte((byte)'\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Stopped(e);
        }
    }

    /// <summary>True once a write failed: the run went on without the rest of its trace.</summary>
    public bool Failed => failed;

    // A full disk or a file that cannot be written must not stop the game: say so once and write no more.
    private void Stopped(Exception e)
    {
        if (failed) return;
        failed = true;
        errors.WriteLine($"gatebreaker: the trace stopped: {e.Message}; the run goes on without it");
    }

    /// <summary>
    /// The order of the cases carries meaning. Strings and dictionaries are enumerable too, so they
    /// have to be matched before the general IEnumerable case, or a string would come out as an
    /// array of characters. Nested values come back through this method.
    /// </summary>
    private void WriteValue(object? value)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string s: json.WriteStringValue(s); break;
            case bool b: json.WriteBooleanValue(b); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            // JSON has no NaN or infinity, and the writer throws on them. Such a float or double
            // fails its guard and reaches the default case, which writes it as a string.
            case float f when float.IsFinite(f): json.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): json.WriteNumberValue(d); break;
            case decimal m: json.WriteNumberValue(m); break;
            case Enum e: json.WriteStringValue(e.ToString()); break;
            case Vector2 v: WriteFloats(v.X, v.Y); break;
            case Vector3 v: WriteFloats(v.X, v.Y, v.Z); break;
            case IDictionary dictionary:
                json.WriteStartObject();
                foreach (DictionaryEntry entry in dictionary)
                {
                    json.WritePropertyName(entry.Key.ToString() ?? "");
                    WriteValue(entry.Value);
                }
                json.WriteEndObject();
                break;
            case IEnumerable<KeyValuePair<string, string>> pairs:
                json.WriteStartObject();
                foreach (var (k, v) in pairs) json.WriteString(k, v);
                json.WriteEndObject();
                break;
            case IEnumerable items:
                json.WriteStartArray();
                foreach (var item in items) WriteValue(item);
                json.WriteEndArray();
                break;
            default: json.WriteStringValue(value.ToString()); break;
        }
    }

    /// <summary>
    /// A Vector2 of (640, 360) becomes [640,360], the same shape that "at" has in an input script.
    /// </summary>
    private void WriteFloats(params float[] values)
    {
        json.WriteStartArray();
        foreach (var v in values) json.WriteNumberValue(v);
        json.WriteEndArray();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        bus.Record -= Write;
        json.Dispose();
        try
        {
            if (!failed) stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Stopped(e);
        }
        try
        {
            stream.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // What the stream still held is lost with the rest of the trace, said above.
            Stopped(e);
        }
    }
}
