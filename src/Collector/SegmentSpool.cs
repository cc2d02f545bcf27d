using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Gatebreaker.Collector;

/// <summary>
/// The ClickHouse store's spool: a folder of append-only segment files. A group of requests is
/// one record (its length, its rows, a CRC-32 and the rows themselves), written and synced before
/// any of them is answered; segments are read in order and a segment's file is deleted once every
/// record in it has been acknowledged by ClickHouse. Written once and never rewritten, unlike a
/// database file, which writes each byte to its log and then again to itself.
/// </summary>
internal sealed class SegmentSpool : IDisposable
{
    /// <summary>A segment takes records until it holds this much, then the next one starts.</summary>
    public const long SegmentBytes = 64 << 20;

    private const int HeaderBytes = 12;
    private const string Extension = ".seg";

    private readonly string folder;
    private readonly Action<string> log;
    private readonly object gate = new();
    private readonly List<Segment> segments = [];
    private Segment active;
    private FileStream activeStream;
    private long rows;
    private bool rotationFailing;

    /// <summary>A run of records of one segment, handed to a mover as one insert.</summary>
    public sealed record Chunk(int Rows, int Records, PooledBuffer Body, object Segment);

    private sealed class Segment(long number, string path)
    {
        public long Number { get; } = number;
        public string Path { get; } = path;
        public long Committed;
        public long ReadOffset;
        public int Handed;
        public int Acknowledged;
        public bool Closed;
        public SafeFileHandle? Reading;
    }

    public SegmentSpool(string folder, Action<string> log)
    {
        this.folder = folder;
        this.log = log;
        Directory.CreateDirectory(folder);
        long last = 0;
        foreach (var (number, path) in Directory.GetFiles(folder, "*" + Extension)
                     .Select(p => (Number: long.TryParse(System.IO.Path.GetFileNameWithoutExtension(p), out var n) ? n : -1, Path: p))
                     .Where(s => s.Number >= 0)
                     .OrderBy(s => s.Number))
        {
            var segment = new Segment(number, path) { Closed = true };
            (segment.Committed, var found) = Recover(path);
            rows += found;
            segments.Add(segment);
            last = number;
        }
        (active, activeStream) = Open(last + 1);
    }

    /// <summary>Rows written and not yet acknowledged.</summary>
    public long Rows => Interlocked.Read(ref rows);

    public string Folder => folder;

    /// <summary>Writes one record and syncs it to disk. Called by one writer at a time.</summary>
    public void Append(ReadOnlySpan<byte> payload, int count)
    {
        Span<byte> header = stackalloc byte[HeaderBytes];
        BinaryPrimitives.WriteInt32LittleEndian(header, payload.Length);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], Crc32.HashToUInt32(payload));
        activeStream.Write(header);
        activeStream.Write(payload);
        activeStream.Flush(flushToDisk: true);
        Interlocked.Add(ref rows, count);
        Volatile.Write(ref active.Committed, activeStream.Position);
        if (activeStream.Position < SegmentBytes) return;
        (Segment, FileStream) next;
        try
        {
            next = Open(active.Number + 1);
        }
        catch (IOException e)
        {
            // What this segment holds is on disk: it takes the next records too, until a new
            // segment's name can be made to last.
            if (!rotationFailing) log(e.Message);
            rotationFailing = true;
            return;
        }
        rotationFailing = false;
        activeStream.Dispose();
        lock (gate) active.Closed = true;
        (active, activeStream) = next;
    }

    /// <summary>The next records not yet handed out, up to about <paramref name="maxRows"/> rows, from one segment; null when none is waiting.</summary>
    public Chunk? Next(int maxRows)
    {
        Segment[] waiting;
        lock (gate) waiting = [.. segments];
        Span<byte> header = stackalloc byte[HeaderBytes];
        foreach (var segment in waiting)
        {
            var committed = Volatile.Read(ref segment.Committed);
            long readOffset;
            lock (gate) readOffset = segment.ReadOffset;
            if (readOffset >= committed)
            {
                Retire(segment);
                continue;
            }
            segment.Reading ??= File.OpenHandle(segment.Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var body = new PooledBuffer(1 << 20);
            int found = 0, records = 0;
            var offset = segment.ReadOffset;
            while (found < maxRows && offset + HeaderBytes <= committed)
            {
                RandomAccess.Read(segment.Reading, header, offset);
                var length = BinaryPrimitives.ReadInt32LittleEndian(header);
                var span = body.GetSpan(length)[..length];
                RandomAccess.Read(segment.Reading, span, offset + HeaderBytes);
                body.Advance(length);
                found += BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
                records++;
                offset += HeaderBytes + length;
            }
            // Together, so that a segment read to its end is never taken for done before its last
            // records are counted as out (its file would go before ClickHouse had them).
            lock (gate)
            {
                segment.ReadOffset = offset;
                segment.Handed += records;
            }
            return new Chunk(found, records, body, segment);
        }
        return null;
    }

    /// <summary>ClickHouse holds the chunk's rows: its records are done, and a finished segment's file goes.</summary>
    public void Acknowledge(Chunk chunk)
    {
        var segment = (Segment)chunk.Segment;
        Interlocked.Add(ref rows, -chunk.Rows);
        lock (gate) segment.Acknowledged += chunk.Records;
        Retire(segment);
    }

    /// <summary>Every row a segment still holds, whether or not it has been handed out, for a read of everything stored.</summary>
    public IEnumerable<ReadOnlyMemory<byte>> ReadAll()
    {
        Segment[] all;
        lock (gate) all = [.. segments];
        foreach (var segment in all)
        {
            byte[] bytes;
            try
            {
                using var stream = new FileStream(segment.Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                bytes = new byte[Volatile.Read(ref segment.Committed)];
                stream.ReadExactly(bytes);
            }
            catch (FileNotFoundException)
            {
                continue;
            }
            for (var at = 0; at + HeaderBytes <= bytes.Length;)
            {
                var length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
                yield return bytes.AsMemory(at + HeaderBytes, length);
                at += HeaderBytes + length;
            }
        }
    }

    private void Retire(Segment segment)
    {
        lock (gate)
        {
            if (!segment.Closed || segment.ReadOffset < segment.Committed || segment.Acknowledged < segment.Handed) return;
            if (!segments.Remove(segment)) return;
        }
        segment.Reading?.Dispose();
        File.Delete(segment.Path);
    }

    private (Segment, FileStream) Open(long number)
    {
        var path = System.IO.Path.Combine(folder, number.ToString("D12", System.Globalization.CultureInfo.InvariantCulture) + Extension);
        var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 0);
        try
        {
            SyncFolder();
        }
        catch (IOException)
        {
            stream.Dispose();
            File.Delete(path);
            throw;
        }
        var segment = new Segment(number, path);
        lock (gate) segments.Add(segment);
        return (segment, stream);
    }

    /// <summary>
    /// The valid records of a segment left by an earlier run. What follows the last whole record
    /// (a write cut off by a kill, never answered) is moved to a file of its own, not lost.
    /// </summary>
    private (long Length, long Rows) Recover(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        var header = new byte[HeaderBytes];
        long at = 0, found = 0;
        var payload = new PooledBuffer(1 << 20);
        try
        {
            while (at + HeaderBytes <= stream.Length)
            {
                stream.Position = at;
                stream.ReadExactly(header);
                var length = BinaryPrimitives.ReadInt32LittleEndian(header);
                if (length < 0 || at + HeaderBytes + length > stream.Length) break;
                payload.Clear();
                stream.ReadExactly(payload.GetSpan(length)[..length]);
                payload.Advance(length);
                if (Crc32.HashToUInt32(payload.Span) != BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(8))) break;
                found += BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4));
                at += HeaderBytes + length;
            }
        }
        finally
        {
            payload.Dispose();
        }
        if (at < stream.Length)
        {
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
            using (var copy = new FileStream(aside, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Position = at;
                stream.CopyTo(copy);
                copy.Flush(flushToDisk: true);
            }
            stream.SetLength(at);
            stream.Flush(flushToDisk: true);
            log($"collector: the spool segment {path} ends in {new FileInfo(aside).Length} bytes that are no whole record (a write cut off, never answered); moved to {aside}");
        }
        return (at, found);
    }

    // A new segment's name must reach the disk too, or a power cut could lose its records: a
    // folder that cannot be synced fails the append, whose batch the game then sends again.
    private void SyncFolder()
    {
        if (!OperatingSystem.IsLinux()) return;
        var fd = Posix.open(folder, 0);
        if (fd < 0) throw NotSynced("open", Marshal.GetLastPInvokeError());
        var synced = Posix.fsync(fd) == 0;
        var syncError = Marshal.GetLastPInvokeError();
        var closed = Posix.close(fd) == 0;
        if (!synced) throw NotSynced("fsync", syncError);
        if (!closed) throw NotSynced("close", Marshal.GetLastPInvokeError());
    }

    private IOException NotSynced(string call, int errno) =>
        new($"collector: the spool folder {folder} cannot be synced ({call} failed, errno {errno}), so a new segment would not survive a power cut");

    public void Dispose()
    {
        activeStream.Dispose();
        lock (gate)
            foreach (var segment in segments)
                segment.Reading?.Dispose();
        // An empty segment holds nothing to move: it need not outlive this run.
        if (active.Committed == 0) File.Delete(active.Path);
    }

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open(string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
