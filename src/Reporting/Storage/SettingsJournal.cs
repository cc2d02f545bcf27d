using System.Buffers.Binary;
using System.Text;

namespace Gatebreaker.Reporting.Storage;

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

    private const byte Magic = 0xA7;
    private const int HeaderBytes = 1 + 1 + 4 + 4;

    private static readonly AppendJournal.RecordReader<JournalRecord> ReadRecord = TryReadRecord;

    private readonly AppendJournal files;
    private byte[] buffer = new byte[256];

    public SettingsJournal(string directory, long generation) => files = new AppendJournal(directory, FilePrefix, generation);

    /// <summary>The number of the file records go to now.</summary>
    public long Generation => files.Generation;

    public bool Full => files.Full;

    public static string PathOf(string directory, long generation) => AppendJournal.PathOf(directory, FilePrefix, generation);

    /// <summary>The journal files in a folder, oldest first.</summary>
    public static IReadOnlyList<(long Generation, string Path)> Existing(string directory) => AppendJournal.Existing(directory, FilePrefix);

    /// <summary>
    /// The records of a file in order, up to the first damaged or cut-short one; <paramref name="damaged"/>
    /// says whether anything after the last good record was left unread.
    /// </summary>
    public static List<JournalRecord> Read(string path, out bool damaged) =>
        AppendJournal.Read(Files.BoundedFile.ReadBytes(path, AppendJournal.MaxFileBytes), ReadRecord, out damaged);

    /// <summary>The files a run left, oldest first, each with its records; whatever cannot be read is moved aside (see <see cref="AppendJournal.ReadLeft"/>).</summary>
    public static List<(long Generation, string Path, List<JournalRecord> Records, bool Damaged)> ReadLeft(string directory, Action<string> warn) =>
        [.. AppendJournal.ReadLeft(directory, FilePrefix, warn).Select(f => (f.Generation, f.Path, AppendJournal.Read(f.Bytes, ReadRecord, out var damaged), damaged))];

    private static bool TryReadRecord(ReadOnlySpan<byte> rest, out JournalRecord record, out int length)
    {
        record = default;
        length = 0;
        if (rest.Length < HeaderBytes + 4 || rest[0] != Magic || rest[1] is < (byte)JournalOp.SetInt or > (byte)JournalOp.Delete)
            return false;
        var keyBytes = BinaryPrimitives.ReadInt32LittleEndian(rest[6..]);
        if (keyBytes < 0 || keyBytes > rest.Length - HeaderBytes - 4) return false;
        var body = rest[..(HeaderBytes + keyBytes)];
        if (BinaryPrimitives.ReadUInt32LittleEndian(rest[body.Length..]) != Checksum(body)) return false;
        var key = Encoding.UTF8.GetString(body[HeaderBytes..]);
        record = new JournalRecord((JournalOp)rest[1], key, BinaryPrimitives.ReadInt32LittleEndian(rest[2..]));
        length = body.Length + 4;
        return true;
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
        files.Append(record);
    }

    /// <summary>Closes the current file and begins the next; returns the number of the closed one.</summary>
    public long Rotate() => files.Rotate();

    public void Dispose() => files.Dispose();

    /// <summary>FNV-1a over the record: enough to tell a whole record from a cut-short or overwritten one.</summary>
    private static uint Checksum(ReadOnlySpan<byte> bytes)
    {
        var hash = 2166136261u;
        foreach (var b in bytes) hash = (hash ^ b) * 16777619u;
        return hash;
    }
}
