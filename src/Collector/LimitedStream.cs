/*
 * Wraps another stream for forward-only reading and keeps a running count of the bytes read; the
 * array-based overloads funnel into the Memory-based ReadAsync, where the count grows and is
 * checked.
 */
namespace Gatebreaker.Collector;

/// <summary>A body read up to a size: a byte past it is an <see cref="InvalidDataException"/>, so a small route never reads a large body whole.</summary>
internal sealed class LimitedStream(Stream inner, long limit) : Stream
{
    private long read;

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var n = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        read += n;
        // The check comes after the read, so a body of exactly the limit passes. With a limit of
        // 10, reads of 6 and then 5 bytes make 11: the second throws, though its bytes already lie
        // in the caller's buffer.
        return read > limit ? throw new InvalidDataException($"the body is over {limit} bytes") : n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count, default).GetAwaiter().GetResult();

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    /// <summary>
    /// Counts the bytes read so far, those of a read that threw for going over included.
    /// </summary>
    public override long Position { get => read; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
