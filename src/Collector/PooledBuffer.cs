using System.Buffers;

namespace Gatebreaker.Collector;

/// <summary>
/// A growable byte buffer rented from the shared pool. Batches are hundreds of kilobytes: a fresh
/// array for each would land on the large-object heap, and collecting that heap is the pause
/// that a request's latency would show.
/// </summary>
public sealed class PooledBuffer : IBufferWriter<byte>, IDisposable
{
    // A pool of its own: the shared pool keeps a returned array for the thread that returns it,
    // and a request's buffer is rented on one thread and returned on another.
    private static ArrayPool<byte> pool = NewPool();

    private static ArrayPool<byte> Pool => Volatile.Read(ref pool);

    private static ArrayPool<byte> NewPool() => ArrayPool<byte>.Create(maxArrayLength: 64 << 20, maxArraysPerBucket: 256);

    /// <summary>Lets the arrays the pool keeps go to the collector (a fresh pool takes their place; arrays out now return to it).</summary>
    public static void Trim() => Volatile.Write(ref pool, NewPool());

    private byte[] array;

    public PooledBuffer(int capacity = 64 * 1024) => array = Pool.Rent(capacity);

    public int Length { get; private set; }

    /// <summary>The rented array: only its first <see cref="Length"/> bytes are the content.</summary>
    public byte[] Array => array;

    public ReadOnlyMemory<byte> Memory => array.AsMemory(0, Length);

    public ReadOnlySpan<byte> Span => array.AsSpan(0, Length);

    public void Clear() => Length = 0;

    public void Advance(int count) => Length += count;

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return array.AsMemory(Length);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return array.AsSpan(Length);
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(GetSpan(bytes.Length));
        Length += bytes.Length;
    }

    private void Reserve(int sizeHint)
    {
        var needed = Length + Math.Max(sizeHint, 1);
        if (needed <= array.Length) return;
        var larger = Pool.Rent(Math.Max(needed, array.Length * 2));
        array.AsSpan(0, Length).CopyTo(larger);
        Pool.Return(array);
        array = larger;
    }

    public void Dispose()
    {
        if (array.Length == 0) return;
        Pool.Return(array);
        array = [];
        Length = 0;
    }
}
