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
/// A record either lands whole or leaves its segment as it was: a failed write (a full disk) is
/// cut off again and the segment closed, so what it holds can be moved and its file deleted
/// while the disk is still full, and the next record starts a new segment once there is room.
/// Only committed bytes are ever read, and each record is checked against its checksum.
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
    // Held while a record is written and while the segment being written is closed from outside.
    private readonly object appending = new();
    private readonly List<Segment> segments = [];
    private Segment? active;
    private FileStream? activeStream;
    private long lastNumber;
    private long rows;
    private long unhanded;

    /// <summary>A run of records of one segment, handed to a mover as one insert; <see cref="Start"/> is where its first record begins.</summary>
    public sealed record Chunk(int Rows, int Records, PooledBuffer Body, object Segment, long Start, long End);

    /// <summary>A place in the spool: every record committed before it lies before it.</summary>
    public readonly record struct Mark(long Segment, long Offset);

    // Chunks handed out and not yet acknowledged.
    private readonly HashSet<Chunk> outstanding = [];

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
        unhanded = rows;
        lastNumber = last;
        (active, activeStream) = Open(++lastNumber);
    }

    /// <summary>Rows written and not yet acknowledged.</summary>
    public long Rows => Interlocked.Read(ref rows);

    /// <summary>Rows written and not yet handed to a mover.</summary>
    public long Unhanded => Interlocked.Read(ref unhanded);

    /// <summary>For tests: when it says so, a write stops halfway and fails as on a full disk.</summary>
    internal Func<bool>? DiskFull { get; set; }

    /// <summary>For tests: deletes a finished segment's file.</summary>
    internal Action<string> DeleteFile { get; set; } = File.Delete;

    public string Folder => folder;

    /// <summary>
    /// Writes one record and syncs it to disk; once this returns the record is committed. A
    /// failure leaves no part of the record behind. Called by one writer at a time.
    /// </summary>
    public void Append(ReadOnlySpan<byte> payload, int count)
    {
        lock (appending) AppendLocked(payload, count);
    }

    private void AppendLocked(ReadOnlySpan<byte> payload, int count)
    {
        Span<byte> header = stackalloc byte[HeaderBytes];
        BinaryPrimitives.WriteInt32LittleEndian(header, payload.Length);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], Crc32.HashToUInt32(payload));
        if (active is null || activeStream is null) (active, activeStream) = Open(++lastNumber);
        var segment = active;
        var stream = activeStream;
        var start = segment.Committed;
        try
        {
            stream.Write(header);
            if (DiskFull?.Invoke() == true)
            {
                stream.Write(payload[..(payload.Length / 2)]);
                throw new IOException("No space left on device");
            }
            stream.Write(payload);
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Abandon(segment, stream, start);
            throw;
        }
        Interlocked.Add(ref rows, count);
        Interlocked.Add(ref unhanded, count);
        Volatile.Write(ref segment.Committed, stream.Position);
        if (stream.Position < SegmentBytes) return;
        Close(segment, stream);
    }

    // What a failed write left past the last committed record is cut off, and the segment is
    // closed: it can then go as soon as its records are moved, which frees the very disk that
    // is full. Should the cut fail too, the segment is closed all the same; its reader never
    // goes past the committed length, and a restart moves the tail aside as never answered.
    private void Abandon(Segment segment, FileStream stream, long committed)
    {
        try
        {
            stream.SetLength(committed);
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"collector: the spool segment {segment.Path} could not be cut back after a failed write ({e.Message}); it ends here");
        }
        Close(segment, stream);
    }

    private void Close(Segment segment, FileStream stream)
    {
        try
        {
            stream.Dispose();
        }
        catch (IOException)
        {
            // Every committed record was synced already: a failing close loses nothing.
        }
        active = null;
        activeStream = null;
        lock (gate) segment.Closed = true;
        if (segment.Committed == 0)
        {
            Forget(segment);
            return;
        }
        try
        {
            Retire(segment);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"collector: the moved spool segment {segment.Path} could not be deleted: {e.Message}; it is sent again at the next start");
        }
    }

    private void Forget(Segment segment)
    {
        lock (gate)
            if (!segments.Remove(segment)) return;
        TryDelete(segment.Path);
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
            var offset = readOffset;
            while (found < maxRows && offset + HeaderBytes <= committed)
            {
                RandomAccess.Read(segment.Reading, header, offset);
                var length = BinaryPrimitives.ReadInt32LittleEndian(header);
                if (length < 0 || offset + HeaderBytes + length > committed || !ReadChecked(segment, header, length, offset, body))
                {
                    // Committed bytes that are no record: the disk changed them after they were
                    // synced. They cannot be inserted, so they go aside, kept for a look.
                    SetAside(segment, offset, committed);
                    offset = committed;
                    break;
                }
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
            Interlocked.Add(ref unhanded, -found);
            if (records == 0)
            {
                body.Dispose();
                Retire(segment);
                continue;
            }
            var chunk = new Chunk(found, records, body, segment, readOffset, offset);
            lock (gate) outstanding.Add(chunk);
            return chunk;
        }
        return null;
    }

    private static bool ReadChecked(Segment segment, ReadOnlySpan<byte> header, int length, long offset, PooledBuffer body)
    {
        var span = body.GetSpan(length)[..length];
        if (RandomAccess.Read(segment.Reading!, span, offset + HeaderBytes) != length) return false;
        if (Crc32.HashToUInt32(span) != BinaryPrimitives.ReadUInt32LittleEndian(header[8..])) return false;
        body.Advance(length);
        return true;
    }

    private void SetAside(Segment segment, long from, long to)
    {
        var aside = segment.Path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            using var source = new FileStream(segment.Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var copy = new FileStream(aside, FileMode.CreateNew, FileAccess.Write);
            source.Position = from;
            var left = to - from;
            var buffer = new byte[64 * 1024];
            while (left > 0)
            {
                var read = source.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (read == 0) break;
                copy.Write(buffer, 0, read);
                left -= read;
            }
            log($"collector: the spool segment {segment.Path} holds {to - from} committed bytes that fail their checksum (changed on disk); copied to {aside}");
        }
        catch (IOException e)
        {
            log($"collector: the spool segment {segment.Path} holds {to - from} committed bytes that fail their checksum (changed on disk), and they could not be copied aside: {e.Message}");
        }
    }

    /// <summary>ClickHouse holds the chunk's rows: its records are done, and a finished segment's file goes.</summary>
    public void Acknowledge(Chunk chunk)
    {
        var segment = (Segment)chunk.Segment;
        Interlocked.Add(ref rows, -chunk.Rows);
        lock (gate)
        {
            segment.Acknowledged += chunk.Records;
            outstanding.Remove(chunk);
        }
        Retire(segment);
    }

    /// <summary>
    /// Closes the segment being written (the next record starts another), so that its file goes
    /// once its records are acknowledged: a file of acknowledged records otherwise stays until it
    /// is full, and a restart sends all of it again, rows erased since among them.
    /// </summary>
    public void Rotate()
    {
        lock (appending)
            if (active is { Committed: > 0 } segment && activeStream is { } stream) Close(segment, stream);
    }

    /// <summary>Whether the files of every segment that held records before the mark are gone: nothing before it can be sent again.</summary>
    public bool Gone(Mark mark)
    {
        lock (gate) return !segments.Exists(s => s.Number < mark.Segment || s.Number == mark.Segment && mark.Offset > 0);
    }

    /// <summary>Where the next record will begin: what was committed so far lies before it.</summary>
    public Mark Now()
    {
        lock (gate)
        {
            var last = segments.Count == 0 ? null : segments[^1];
            return last is null ? new Mark(lastNumber + 1, 0) : new Mark(last.Number, Volatile.Read(ref last.Committed));
        }
    }

    /// <summary>Whether every record before <paramref name="mark"/> has been acknowledged (or set aside as damaged): ClickHouse holds them all.</summary>
    public bool Reached(Mark mark)
    {
        lock (gate)
        {
            foreach (var chunk in outstanding)
                if (Before(((Segment)chunk.Segment).Number, chunk.Start, mark)) return false;
            foreach (var segment in segments)
            {
                // What is not yet read of it begins at its read offset.
                if (segment.ReadOffset < Volatile.Read(ref segment.Committed) && Before(segment.Number, segment.ReadOffset, mark)) return false;
            }
            return true;
        }
    }

    private static bool Before(long segment, long offset, Mark mark) => segment < mark.Segment || segment == mark.Segment && offset < mark.Offset;

    /// <summary>Every row not yet acknowledged, whether or not it has been handed out, for a read of everything stored.</summary>
    public IEnumerable<ReadOnlyMemory<byte>> ReadAll()
    {
        (Segment Segment, long Unread, (long Start, long End)[] Out)[] all;
        lock (gate)
            all = [.. segments.Select(s => (s, s.ReadOffset, outstanding.Where(c => c.Segment == s).Select(c => (c.Start, c.End)).ToArray()))];
        foreach (var (segment, unread, handedOut) in all)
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
            // A record before the read offset is in ClickHouse unless a mover still has it.
            for (var at = 0; Whole(bytes, at) is int length and >= 0; at += HeaderBytes + length)
                if (at >= unread || Array.Exists(handedOut, c => at >= c.Start && at < c.End))
                    yield return bytes.AsMemory(at + HeaderBytes, length);
        }
    }

    /// <summary>The length of the checked record at <paramref name="at"/>, or -1 where none begins.</summary>
    private static int Whole(ReadOnlySpan<byte> bytes, long at)
    {
        if (at < 0 || at + HeaderBytes > bytes.Length) return -1;
        var header = bytes.Slice((int)at, HeaderBytes);
        var length = BinaryPrimitives.ReadInt32LittleEndian(header);
        if (length <= 0 || BinaryPrimitives.ReadInt32LittleEndian(header[4..]) <= 0 || at + HeaderBytes + length > bytes.Length) return -1;
        var payload = bytes.Slice((int)at + HeaderBytes, length);
        // Rows are JSON objects a line: a cheap look first, the checksum only where it passes.
        if (payload[0] != (byte)'{' || payload[^1] != (byte)'\n') return -1;
        return Crc32.HashToUInt32(payload) == BinaryPrimitives.ReadUInt32LittleEndian(header[8..]) ? length : -1;
    }

    private void Retire(Segment segment)
    {
        lock (gate)
        {
            if (!segment.Closed || segment.ReadOffset < segment.Committed || segment.Acknowledged < segment.Handed) return;
            if (!segments.Remove(segment)) return;
        }
        segment.Reading?.Dispose();
        // Every row it held is in ClickHouse: a file that will not go now is only sent again at
        // the next start, where the repeats collapse.
        DeleteFile(segment.Path);
    }

    private void TryDelete(string path)
    {
        try
        {
            DeleteFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"collector: the empty spool segment {path} could not be deleted: {e.Message}");
        }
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
    /// The checked records of a segment left by an earlier run. Bytes that are no whole record (a
    /// write cut off by a kill or a full disk, never answered) are moved to a file of their own,
    /// not lost; records found after them are kept, since an earlier version went on writing
    /// after a failed write, and what it wrote then was answered.
    /// </summary>
    private (long Length, long Rows) Recover(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var kept = new List<(int At, int Length)>();
        var damaged = new List<(int From, int To)>();
        long found = 0;
        for (var at = 0; at < bytes.Length;)
        {
            var length = Whole(bytes, at);
            if (length >= 0)
            {
                kept.Add((at, HeaderBytes + length));
                found += BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
                at += HeaderBytes + length;
                continue;
            }
            var next = at + 1;
            while (next < bytes.Length && Whole(bytes, next) < 0) next++;
            damaged.Add((at, next));
            at = next;
        }
        if (damaged.Count == 0) return (bytes.Length, found);

        var stamp = DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        var aside = path + ".damaged-" + stamp;
        using (var copy = new FileStream(aside, FileMode.CreateNew, FileAccess.Write))
        {
            foreach (var (from, to) in damaged) copy.Write(bytes, from, to - from);
            copy.Flush(flushToDisk: true);
        }
        long length2 = 0;
        if (damaged.Count == 1 && damaged[0].To == bytes.Length)
        {
            // A torn end: cut it off in place.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Write);
            stream.SetLength(damaged[0].From);
            stream.Flush(flushToDisk: true);
            length2 = damaged[0].From;
        }
        else
        {
            var fresh = path + ".recovered";
            using (var stream = new FileStream(fresh, FileMode.Create, FileAccess.Write))
            {
                foreach (var (at, length) in kept) stream.Write(bytes, at, length);
                stream.Flush(flushToDisk: true);
                length2 = stream.Length;
            }
            File.Move(fresh, path, overwrite: true);
            SyncFolder();
        }
        log($"collector: the spool segment {path} held {damaged.Sum(d => d.To - d.From)} bytes that are no whole record (a write cut off, never answered) among {kept.Count} whole records; moved them to {aside}");
        return (length2, found);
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
        // Closed, the segment being written goes now if everything in it was moved (or it is
        // empty), instead of being sent again at the next start.
        lock (appending)
            if (active is { } segment && activeStream is { } stream) Close(segment, stream);
        lock (gate)
            foreach (var segment in segments)
                segment.Reading?.Dispose();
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
