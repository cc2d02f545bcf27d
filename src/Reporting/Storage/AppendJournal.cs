using System.Globalization;
using Gatebreaker.Reporting.Files;

namespace Gatebreaker.Reporting.Storage;

/// <summary>
/// Numbered append-only files (prefix.1, .2, ...) that a store writes each record to with one
/// write call before its call returns, so the record survives a crash of the game and the frame
/// never waits on a database. A full file is closed and the next begun, so a folded one can go.
/// The store owns the record's bytes; this owns the files. Written from one thread only.
/// </summary>
internal sealed class AppendJournal : IDisposable
{
    /// <summary>A file this long is closed and the next one begun.</summary>
    private const long RotateAtBytes = 1 << 20;

    private readonly string directory;
    private readonly string prefix;
    private FileStream file;
    private long length;

    public AppendJournal(string directory, string prefix, long generation)
    {
        this.directory = directory;
        this.prefix = prefix;
        Generation = generation;
        file = OpenFile(generation);
    }

    /// <summary>Reads one record from the front of <paramref name="rest"/>; false when it is cut short or damaged.</summary>
    public delegate bool RecordReader<T>(ReadOnlySpan<byte> rest, out T record, out int length);

    /// <summary>The number of the file records go to now.</summary>
    public long Generation { get; private set; }

    public bool Full => length >= RotateAtBytes;

    public static string PathOf(string directory, string prefix, long generation) =>
        Path.Combine(directory, prefix + generation.ToString(CultureInfo.InvariantCulture));

    /// <summary>The journal files in a folder, oldest first.</summary>
    public static IReadOnlyList<(long Generation, string Path)> Existing(string directory, string prefix)
    {
        var found = new List<(long, string)>();
        if (!Directory.Exists(directory)) return found;
        foreach (var path in Directory.EnumerateFiles(directory, prefix + "*"))
            if (long.TryParse(Path.GetFileName(path).AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
                found.Add((n, path));
        found.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return found;
    }

    /// <summary>The most a journal file is read: it is closed at 1 MB, so anything far past that is no journal of ours.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>
    /// The journal files a store may fold in, oldest first. Whatever else bears a journal's name
    /// (a folder, a FIFO, a device, a file that cannot be read) is moved aside, and
    /// <paramref name="warn"/> says so: it would stop the folding, or take a new journal's name.
    /// </summary>
    public static List<(long Generation, string Path, byte[] Bytes)> ReadLeft(string directory, string prefix, Action<string> warn)
    {
        var found = new List<(long, string, byte[])>();
        if (!Directory.Exists(directory)) return found;
        foreach (var path in Directory.EnumerateFileSystemEntries(directory, prefix + "*").Order(StringComparer.Ordinal).ToList())
        {
            if (!long.TryParse(Path.GetFileName(path).AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                continue;
            string why;
            try
            {
                found.Add((n, path, BoundedFile.ReadBytes(path, MaxFileBytes, "a journal file")));
                continue;
            }
            catch (FileNotFoundException)
            {
                continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why = e.Message;
            }
            try
            {
                var aside = DamagedFiles.MoveAside(path);
                warn($"journal {path} cannot be read ({why}); moved it to {Path.GetFileName(aside)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"journal {path} cannot be read ({why}) nor moved aside ({e.Message})", e);
            }
        }
        found.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return found;
    }

    /// <summary>
    /// The records of a file's bytes in order, up to the first damaged or cut-short one;
    /// <paramref name="damaged"/> says whether anything after the last good record was left unread.
    /// </summary>
    public static List<T> Read<T>(ReadOnlySpan<byte> bytes, RecordReader<T> next, out bool damaged)
    {
        var records = new List<T>();
        damaged = false;
        while (bytes.Length > 0)
        {
            if (!next(bytes, out var record, out var used))
            {
                damaged = true;
                break;
            }
            records.Add(record);
            bytes = bytes[used..];
        }
        return records;
    }

    /// <summary>Appends one whole record with one write call; throws IOException when it cannot.</summary>
    public void Append(ReadOnlySpan<byte> record)
    {
        file.Write(record);
        length += record.Length;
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
    private FileStream OpenFile(long generation)
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read | FileShare.Delete, BufferSize = 0 };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(PathOf(directory, prefix, generation), options);
    }
}
