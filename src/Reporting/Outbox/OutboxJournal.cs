using System.Buffers;
using System.Text.Json;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Reporting.Outbox;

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

    private static readonly AppendJournal.RecordReader<OutboxEvent> ReadLine = TryReadLine;

    private readonly ArrayBufferWriter<byte> line = new(512);
    private readonly Utf8JsonWriter json;
    private readonly AppendJournal files;

    public OutboxJournal(string directory, long generation)
    {
        json = new Utf8JsonWriter(line);
        files = new AppendJournal(directory, FilePrefix, generation);
    }

    /// <summary>The number of the file lines go to now.</summary>
    public long Generation => files.Generation;

    public bool Full => files.Full;

    public static string PathOf(string directory, long generation) => AppendJournal.PathOf(directory, FilePrefix, generation);

    /// <summary>The journal files in a folder, oldest first.</summary>
    public static IReadOnlyList<(long Generation, string Path)> Existing(string directory) => AppendJournal.Existing(directory, FilePrefix);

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
            bytes = Files.BoundedFile.ReadBytes(path, AppendJournal.MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return [];
        }
        return AppendJournal.Read(bytes, ReadLine, out damaged);
    }

    /// <summary>The files a run left, oldest first, each with its events; whatever cannot be read is moved aside (see <see cref="AppendJournal.ReadLeft"/>).</summary>
    public static List<(long Generation, string Path, List<OutboxEvent> Events, bool Damaged)> ReadLeft(string directory, Action<string> warn) =>
        [.. AppendJournal.ReadLeft(directory, FilePrefix, warn).Select(f => (f.Generation, f.Path, AppendJournal.Read(f.Bytes, ReadLine, out var damaged), damaged))];

    private static bool TryReadLine(ReadOnlySpan<byte> rest, out OutboxEvent e, out int length)
    {
        e = null!;
        var end = rest.IndexOf((byte)'\n');
        length = end + 1;
        if (end < 0) return false;
        try
        {
            using var doc = Files.JsonText.Parse(rest[..end].ToArray());
            e = EventJson.Read(doc.RootElement);
            return true;
        }
        catch (Exception x) when (x is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Appends one event with one write call; throws IOException when it cannot.</summary>
    public void Append(OutboxEvent e)
    {
        line.ResetWrittenCount();
        json.Reset(line);
        EventJson.Write(json, e);
        json.Flush();
        line.Write("\n"u8);
        files.Append(line.WrittenSpan);
    }

    /// <summary>Closes the current file and begins the next; returns the number of the closed one.</summary>
    public long Rotate() => files.Rotate();

    public void Dispose()
    {
        files.Dispose();
        json.Dispose();
    }
}
