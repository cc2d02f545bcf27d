using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Gatebreaker.Collector;

/// <summary>
/// The ClickHouse store's spool: a folder of append-only segment files. A group of requests is
/// one record (its length, its rows, a CRC-32 and the rows themselves), written and synced before
/// any of them is answered, while the next group is written and synced beside it; segments are
/// read in order and a segment's file is deleted once every record in it has been acknowledged by
/// ClickHouse. Written once and never rewritten, unlike a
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
    // The segment being written, open twice: two syncs under way at once each have a handle of
    // their own, so that each is told of a failed write-back of its own bytes.
    private SafeFileHandle[]? handles;
    private long written;
    private long turn;
    // Records written whose syncs have not all been settled, oldest first.
    private readonly Queue<Commit> inFlight = new();
    private readonly object settling = new();
    // Set once a record failed; the writer then cuts the segment back and closes it.
    private Exception? broken;
    private const int InFlight = 2;
    // Each handle's syncs run on a thread of their own, so that a sync waits behind no other work.
    private readonly SyncThread[] syncers = [.. Enumerable.Range(0, InFlight).Select(n => new SyncThread($"spool sync {n + 1}"))];
    private long lastNumber;
    private long rows;
    private long unhanded;

    /// <summary>
    /// A run of records of one segment, handed to a mover as one insert: <see cref="Start"/> and
    /// <see cref="End"/> are where its records begin and end, <paramref name="First"/> its first
    /// record's place in the segment.
    /// </summary>
    public sealed record Chunk(int Rows, int Records, PooledBuffer Body, object Segment, long Start, long End, int First);

    /// <summary>A place in the spool: every record committed before it lies before it.</summary>
    public readonly record struct Mark(long Segment, long Offset);

    // Chunks handed out and not yet acknowledged.
    private readonly HashSet<Chunk> outstanding = [];

    private sealed class Commit(Segment segment, long end, int count, Task synced)
    {
        public Segment Segment { get; } = segment;
        public long End { get; } = end;
        public int Count { get; } = count;
        public Task Synced { get; } = synced;
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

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
        // When each record of this run was committed (Unix ms), in order; a segment of an earlier
        // run has none, and its records count as written when its file last was.
        public readonly List<long> Written = [];
        public long WrittenBefore;
        // The first record of each chunk handed out and not yet acknowledged: movers finish out of order.
        public readonly SortedSet<int> Out = [];

        public long TimeOf(int record) => record < Written.Count ? Written[record] : WrittenBefore;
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
            var segment = new Segment(number, path) { Closed = true, WrittenBefore = new DateTimeOffset(File.GetLastWriteTimeUtc(path)).ToUnixTimeMilliseconds() };
            (segment.Committed, var found) = Recover(path);
            rows += found;
            segments.Add(segment);
            last = number;
        }
        unhanded = rows;
        lastNumber = last;
        (active, handles) = Open(++lastNumber);
    }

    /// <summary>Rows written and not yet acknowledged.</summary>
    public long Rows => Interlocked.Read(ref rows);

    /// <summary>Rows written and not yet handed to a mover.</summary>
    public long Unhanded => Interlocked.Read(ref unhanded);

    /// <summary>For tests: when it says so, a write stops halfway and fails as on a full disk.</summary>
    internal Func<bool>? DiskFull { get; set; }

    /// <summary>For tests: runs before each sync, on the thread that syncs; what it throws is the sync's failure.</summary>
    internal Action? Syncing { get; set; }

    /// <summary>For tests: deletes a finished segment's file.</summary>
    internal Action<string> DeleteFile { get; set; } = File.Delete;

    public string Folder => folder;

    /// <summary>
    /// Writes one record and syncs it to disk; once this returns the record is committed. A
    /// failure leaves no part of the record behind. Called by one writer at a time.
    /// </summary>
    public void Append(ReadOnlySpan<byte> payload, int count) => Write(payload, count).GetAwaiter().GetResult();

    /// <summary>
    /// Writes one record and starts its sync: the task ends once the record is committed, that is
    /// once its own sync and every earlier record's have succeeded, and fails if any of them
    /// failed (the bytes of a failed record and of all after it are then cut off again). Two
    /// records' syncs run at once, so the next group is written while one syncs instead of
    /// waiting for it; a third write waits for the oldest sync. Called by one writer at a time.
    /// </summary>
    public Task Write(ReadOnlySpan<byte> payload, int count)
    {
        lock (appending) return WriteLocked(payload, count);
    }

    private Task WriteLocked(ReadOnlySpan<byte> payload, int count)
    {
        Span<byte> header = stackalloc byte[HeaderBytes];
        BinaryPrimitives.WriteInt32LittleEndian(header, payload.Length);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], Crc32.HashToUInt32(payload));
        while (true)
        {
            Commit oldest;
            lock (settling)
                if (!inFlight.TryPeek(out oldest!) || inFlight.Count < InFlight) break;
            Ended(oldest.Synced);
            Settle();
        }
        // After a failed sync the record goes to a new segment, the failed bytes cut off the last.
        if (Volatile.Read(ref broken) is not null) DrainLocked();
        if (active is null || handles is null)
        {
            (active, handles) = Open(++lastNumber);
            written = 0;
        }
        var segment = active;
        var slot = (int)(turn++ % handles.Length);
        var handle = handles[slot];
        var start = written;
        try
        {
            RandomAccess.Write(handle, header, start);
            if (DiskFull?.Invoke() == true)
            {
                RandomAccess.Write(handle, payload[..(payload.Length / 2)], start + HeaderBytes);
                throw new IOException("No space left on device");
            }
            RandomAccess.Write(handle, payload, start + HeaderBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The records before it are still answered as their syncs end; then this one's bytes go.
            DrainLocked();
            if (active == segment) Abandon(segment, handles!);
            throw;
        }
        written = start + HeaderBytes + payload.Length;
        var commit = new Commit(segment, written, count, syncers[slot].Sync(handle, Syncing));
        lock (settling) inFlight.Enqueue(commit);
        commit.Synced.ContinueWith(_ => Settle(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        // A full segment is closed once what is in flight in it has settled: the next record starts another.
        if (written >= SegmentBytes) DrainLocked();
        return commit.Done.Task;
    }

    // Waits for a sync to end, however it ended: a failure is settled as one.
    private static void Ended(Task sync)
    {
        try
        {
            sync.Wait();
        }
        catch (AggregateException)
        {
        }
    }

    private sealed class SyncThread : IDisposable
    {
        private readonly BlockingCollection<(SafeFileHandle Handle, Action? Before, TaskCompletionSource Done)> work = [];
        private readonly Thread thread;

        public SyncThread(string name)
        {
            thread = new Thread(Run) { IsBackground = true, Name = name };
            thread.Start();
        }

        /// <summary>Syncs the file; the task's continuations run on this thread.</summary>
        public Task Sync(SafeFileHandle handle, Action? before)
        {
            var done = new TaskCompletionSource();
            work.Add((handle, before, done));
            return done.Task;
        }

        private void Run()
        {
            foreach (var (handle, before, done) in work.GetConsumingEnumerable())
            {
                try
                {
                    before?.Invoke();
                    RandomAccess.FlushToDisk(handle);
                }
                catch (Exception e)
                {
                    done.SetException(e);
                    continue;
                }
                done.SetResult();
            }
        }

        public void Dispose()
        {
            if (work.IsAddingCompleted) return;
            work.CompleteAdding();
            thread.Join();
        }
    }

    /// <summary>
    /// Commits the records whose syncs have ended, in order: each is answered only when every
    /// record before it was. Once one fails, so does every record after it, its own sync whatever
    /// it said: its bytes follow the failed ones and go with them, and two syncs under way at once
    /// may report one error to either.
    /// </summary>
    private void Settle()
    {
        lock (settling)
            while (inFlight.TryPeek(out var commit) && commit.Synced.IsCompleted)
            {
                inFlight.Dequeue();
                var failure = Volatile.Read(ref broken) ?? commit.Synced.Exception?.InnerException;
                if (failure is null)
                {
                    Interlocked.Add(ref rows, commit.Count);
                    Interlocked.Add(ref unhanded, commit.Count);
                    lock (gate) commit.Segment.Written.Add(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                    Volatile.Write(ref commit.Segment.Committed, commit.End);
                    commit.Done.SetResult();
                    continue;
                }
                Volatile.Write(ref broken, failure);
                commit.Done.SetException(failure);
            }
    }

    /// <summary>Waits for every sync under way and settles it; after a failure, cuts the segment back to what was committed and closes it.</summary>
    private void DrainLocked()
    {
        Commit[] waiting;
        lock (settling) waiting = [.. inFlight];
        foreach (var commit in waiting) Ended(commit.Synced);
        Settle();
        if (active is { } segment && handles is { } open)
        {
            if (Volatile.Read(ref broken) is not null) Abandon(segment, open);
            else if (written >= SegmentBytes) Close(segment, open);
        }
        Volatile.Write(ref broken, null);
    }

    // What a failed write left past the last committed record is cut off, and the segment is
    // closed: it can then go as soon as its records are moved, which frees the very disk that
    // is full. Should the cut fail too, the segment is closed all the same; its reader never
    // goes past the committed length, and a restart moves the tail aside as never answered.
    private void Abandon(Segment segment, SafeFileHandle[] open)
    {
        try
        {
            RandomAccess.SetLength(open[0], Volatile.Read(ref segment.Committed));
            RandomAccess.FlushToDisk(open[0]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"collector: the spool segment {segment.Path} could not be cut back after a failed write ({e.Message}); it ends here");
        }
        Close(segment, open);
    }

    private void Close(Segment segment, SafeFileHandle[] open)
    {
        // Every committed record was synced already: closing loses nothing.
        foreach (var handle in open) handle.Dispose();
        active = null;
        handles = null;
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
            int first;
            lock (gate)
            {
                first = segment.Handed;
                segment.ReadOffset = offset;
                segment.Handed += records;
                if (records > 0) segment.Out.Add(first);
            }
            Interlocked.Add(ref unhanded, -found);
            if (records == 0)
            {
                body.Dispose();
                Retire(segment);
                continue;
            }
            var chunk = new Chunk(found, records, body, segment, readOffset, offset, first);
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
            segment.Out.Remove(chunk.First);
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
        {
            DrainLocked();
            if (active is { Committed: > 0 } segment && handles is { } open) Close(segment, open);
        }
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

    /// <summary>When the oldest record that ClickHouse has not acknowledged was committed (Unix ms); null when none waits.</summary>
    public long? OldestWaiting()
    {
        lock (gate)
            foreach (var segment in segments)
            {
                if (segment.Out.Count > 0) return segment.TimeOf(segment.Out.Min);
                if (segment.ReadOffset < Volatile.Read(ref segment.Committed)) return segment.TimeOf(segment.Handed);
            }
        return null;
    }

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

    private (Segment, SafeFileHandle[]) Open(long number)
    {
        var path = System.IO.Path.Combine(folder, number.ToString("D12", System.Globalization.CultureInfo.InvariantCulture) + Extension);
        var open = new List<SafeFileHandle>(InFlight);
        try
        {
            open.Add(File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));
            while (open.Count < InFlight) open.Add(File.OpenHandle(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));
            SyncFolder();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            foreach (var handle in open) handle.Dispose();
            if (open.Count > 0) File.Delete(path);
            throw;
        }
        var segment = new Segment(number, path);
        lock (gate) segments.Add(segment);
        return (segment, [.. open]);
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
        {
            DrainLocked();
            if (active is { } segment && handles is { } open) Close(segment, open);
        }
        foreach (var syncer in syncers) syncer.Dispose();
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
