using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Gatebreaker.Engine.Storage;

/// <summary>What one journal record does to a key.</summary>
internal enum JournalOp : byte
{
    SetInt = 1,
    SetFloat = 2,
    Delete = 3,
}

/// <summary>One write as the journal holds it (a float as its 32-bit pattern).</summary>
internal readonly record struct JournalRecord(JournalOp Op, string Key, int Value);

/// <summary>
/// The stored settings' append-only journal: each write is one record appended with one write call
/// before the store's call returns, so it survives a crash of the game the moment it returns, and
/// the frame never waits on the database. A background thread folds the records into settings.db
/// and deletes a journal file once every record of it is there. Files are numbered
/// (settings.journal.1, .2, ...): a full one is closed and the next begun, so the folded one can go.
/// A record is [magic][op][value][key length][key][checksum]; one cut short by a crash, or damaged,
/// ends the reading of its file.
/// </summary>
internal sealed class SettingsJournal : IDisposable
{
    public const string FilePrefix = "settings.journal.";

    /// <summary>A file this long is closed and the next one begun.</summary>
    private const long RotateAtBytes = 1 << 20;

    private const byte Magic = 0xA7;
    private const int HeaderBytes = 1 + 1 + 4 + 4;

    private readonly string directory;
    private FileStream file;
    private long length;
    private byte[] buffer = new byte[256];

    public SettingsJournal(string directory, long generation)
    {
        this.directory = directory;
        Generation = generation;
        file = OpenFile(generation);
    }

    /// <summary>The number of the file records go to now.</summary>
    public long Generation { get; private set; }

    public bool Full => length >= RotateAtBytes;

    public static string PathOf(string directory, long generation) =>
        Path.Combine(directory, FilePrefix + generation.ToString(CultureInfo.InvariantCulture));

    /// <summary>The journal files in a folder, oldest first.</summary>
    public static IReadOnlyList<(long Generation, string Path)> Existing(string directory)
    {
        var found = new List<(long, string)>();
        foreach (var path in Directory.EnumerateFiles(directory, FilePrefix + "*"))
            if (long.TryParse(Path.GetFileName(path).AsSpan(FilePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
                found.Add((n, path));
        found.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return found;
    }

    /// <summary>
    /// The records of a file in order, up to the first damaged or cut-short one; <paramref name="damaged"/>
    /// says whether anything after the last good record was left unread.
    /// </summary>
    public static List<JournalRecord> Read(string path, out bool damaged)
    {
        var bytes = File.ReadAllBytes(path);
        var records = new List<JournalRecord>();
        var at = 0;
        damaged = false;
        while (at < bytes.Length)
        {
            var rest = bytes.AsSpan(at);
            if (rest.Length < HeaderBytes + 4 || rest[0] != Magic || rest[1] is < (byte)JournalOp.SetInt or > (byte)JournalOp.Delete)
            {
                damaged = true;
                break;
            }
            var keyBytes = BinaryPrimitives.ReadInt32LittleEndian(rest[6..]);
            if (keyBytes < 0 || keyBytes > rest.Length - HeaderBytes - 4)
            {
                damaged = true;
                break;
            }
            var body = rest[..(HeaderBytes + keyBytes)];
            if (BinaryPrimitives.ReadUInt32LittleEndian(rest[body.Length..]) != Checksum(body))
            {
                damaged = true;
                break;
            }
            var key = Encoding.UTF8.GetString(body[HeaderBytes..]);
            records.Add(new JournalRecord((JournalOp)rest[1], key, BinaryPrimitives.ReadInt32LittleEndian(rest[2..])));
            at += body.Length + 4;
        }
        return records;
    }

    /// <summary>Appends one record with one write call; throws IOException when it cannot.</summary>
    public void Append(JournalOp op, string key, int value)
    {
        var keyBytes = Encoding.UTF8.GetByteCount(key);
        var size = HeaderBytes + keyBytes + 4;
        if (buffer.Length < size) buffer = new byte[Math.Max(size, buffer.Length * 2)];
        var record = buffer.AsSpan(0, size);
        record[0] = Magic;
        record[1] = (byte)op;
        BinaryPrimitives.WriteInt32LittleEndian(record[2..], value);
        BinaryPrimitives.WriteInt32LittleEndian(record[6..], keyBytes);
        Encoding.UTF8.GetBytes(key, record[HeaderBytes..]);
        BinaryPrimitives.WriteUInt32LittleEndian(record[(HeaderBytes + keyBytes)..], Checksum(record[..(HeaderBytes + keyBytes)]));
        file.Write(record);
        length += size;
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

    public void Dispose() => file.Dispose();

    // Unbuffered: every record goes to the operating system in the call that appends it.
    private FileStream OpenFile(long generation) =>
        new(PathOf(directory, generation), FileMode.Append, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 0);

    /// <summary>FNV-1a over the record: enough to tell a whole record from a cut-short or overwritten one.</summary>
    private static uint Checksum(ReadOnlySpan<byte> bytes)
    {
        var hash = 2166136261u;
        foreach (var b in bytes) hash = (hash ^ b) * 16777619u;
        return hash;
    }
}
