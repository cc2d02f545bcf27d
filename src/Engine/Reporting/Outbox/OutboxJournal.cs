using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Gatebreaker.Engine.Reporting.Outbox;

/// <summary>
/// The outbox's append-only journal: each event is one JSON line (its wire form) appended with one
/// write call before the client's call returns, so it survives a crash of the game the moment it
/// returns and the frame never waits on SQLite. The outbox's background thread folds the lines
/// into analytics.db and deletes a file once every line of it is there. Files are numbered
/// (analytics.journal.1, .2, ...): a full one is closed and the next begun, so the folded one can
/// go. A line cut short by a crash, or damaged, ends the reading of its file. Written from the
/// main thread only.
/// </summary>
internal sealed class OutboxJournal : IDisposable
{
    public const string FilePrefix = "analytics.journal.";

    /// <summary>A file this long is closed and the next one begun.</summary>
    private const long RotateAtBytes = 1 << 20;

    private readonly string directory;
    private readonly ArrayBufferWriter<byte> line = new(512);
    private readonly Utf8JsonWriter json;
    private FileStream file;
    private long length;

    public OutboxJournal(string directory, long generation)
    {
        this.directory = directory;
        Generation = generation;
        json = new Utf8JsonWriter(line);
        file = OpenFile(generation);
    }

    /// <summary>The number of the file lines go to now.</summary>
    public long Generation { get; private set; }

    public bool Full => length >= RotateAtBytes;

    public static string PathOf(string directory, long generation) =>
        Path.Combine(directory, FilePrefix + generation.ToString(CultureInfo.InvariantCulture));

    /// <summary>The journal files in a folder, oldest first.</summary>
    public static IReadOnlyList<(long Generation, string Path)> Existing(string directory)
    {
        var found = new List<(long, string)>();
        if (!Directory.Exists(directory)) return found;
        foreach (var path in Directory.EnumerateFiles(directory, FilePrefix + "*"))
            if (long.TryParse(Path.GetFileName(path).AsSpan(FilePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
                found.Add((n, path));
        found.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return found;
    }

    /// <summary>
    /// The events of a file in order, up to the first damaged or cut-short line; <paramref name="damaged"/>
    /// says whether anything after the last good line was left unread. A file gone meanwhile reads as empty.
    /// </summary>
    public static List<OutboxEvent> Read(string path, out bool damaged)
    {
        damaged = false;
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return [];
        }
        var events = new List<OutboxEvent>();
        var rest = bytes.AsSpan();
        while (rest.Length > 0)
        {
            var end = rest.IndexOf((byte)'\n');
            if (end < 0)
            {
                damaged = true;
                break;
            }
            try
            {
                using var doc = JsonDocument.Parse(rest[..end].ToArray());
                events.Add(EventJson.Read(doc.RootElement));
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
            {
                damaged = true;
                break;
            }
            rest = rest[(end + 1)..];
        }
        return events;
    }

    /// <summary>Appends one event with one write call; throws IOException when it cannot.</summary>
    public void Append(OutboxEvent e)
    {
        line.ResetWrittenCount();
        json.Reset(line);
        EventJson.Write(json, e);
        json.Flush();
        line.Write("\n"u8);
        file.Write(line.WrittenSpan);
        length += line.WrittenCount;
    }

    /// <summary>Closes the current file and begins the next; returns the number of the closed one.</summary>
    public long Rotate()
    {
        var ended = Generation;
        var next = OpenFile(ended + 1);
        file.Dispose();
        file = next;
        Generation = ended + 1;
        length = 0;
        return ended;
    }

    public void Dispose()
    {
        file.Dispose();
        json.Dispose();
    }

    // Unbuffered: every line goes to the operating system in the call that appends it.
    private FileStream OpenFile(long generation) =>
        new(PathOf(directory, generation), FileMode.Append, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 0);
}
