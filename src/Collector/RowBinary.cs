using System.Buffers.Binary;
using System.Text;

namespace Gatebreaker.Collector;

/// <summary>
/// ClickHouse's RowBinary answer read a row at a time from its stream: a row is parsed from what
/// has arrived, and parsed again once more has when it was cut short. Far less to read and parse
/// than the same rows as JSON.
/// </summary>
internal sealed class RowBinaryStream(Stream stream)
{
    /// <summary>Parses one row; a reader that ran out of bytes says so, and the row is parsed again with more.</summary>
    public delegate T Parse<out T>(ref RowBinaryReader reader);

    private byte[] buffer = new byte[1 << 16];
    private int start, end;
    private bool ended;

    /// <summary>The next row, or false once the answer has ended between rows.</summary>
    public async ValueTask<(bool Any, T Row)> NextAsync<T>(Parse<T> parse, CancellationToken cancel)
    {
        while (true)
        {
            if (start < end && TryParse(parse, out var row)) return (true, row);
            if (ended)
            {
                if (start == end) return (false, default!);
                throw new IOException($"ClickHouse's answer ended inside a row ({end - start} bytes left)");
            }
            await FillAsync(cancel).ConfigureAwait(false);
        }
    }

    /// <summary>The bytes of the row parsed last, until the next is read.</summary>
    public ReadOnlyMemory<byte> Last { get; private set; }

    private bool TryParse<T>(Parse<T> parse, out T row)
    {
        var reader = new RowBinaryReader(buffer.AsSpan(start, end - start));
        row = parse(ref reader);
        if (reader.Short) return false;
        Last = buffer.AsMemory(start, reader.Consumed);
        start += reader.Consumed;
        return true;
    }

    private async ValueTask FillAsync(CancellationToken cancel)
    {
        if (start > 0)
        {
            Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
            end -= start;
            start = 0;
        }
        // A row longer than the buffer: the buffer grows to hold it.
        if (end == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        var read = await stream.ReadAsync(buffer.AsMemory(end), cancel).ConfigureAwait(false);
        if (read == 0) ended = true;
        end += read;
    }
}

/// <summary>Values of a RowBinary row in order; past the bytes at hand each read gives a default and <see cref="Short"/> is set.</summary>
internal ref struct RowBinaryReader(ReadOnlySpan<byte> bytes)
{
    private readonly ReadOnlySpan<byte> bytes = bytes;
    private int at;

    public bool Short { get; private set; }

    public readonly int Consumed => at;

    private ReadOnlySpan<byte> Take(int count)
    {
        if (Short || count > bytes.Length - at)
        {
            Short = true;
            return default;
        }
        var span = bytes.Slice(at, count);
        at += count;
        return span;
    }

    /// <summary>A length (of a string or an array): an unsigned LEB128 number.</summary>
    public int Length()
    {
        ulong value = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = Take(1);
            if (Short) return 0;
            value |= (ulong)(b[0] & 0x7f) << shift;
            if ((b[0] & 0x80) == 0)
                return value <= int.MaxValue ? (int)value : throw new InvalidDataException($"a RowBinary length of {value}");
        }
        throw new InvalidDataException("a RowBinary length over 64 bits");
    }

    public ReadOnlySpan<byte> Bytes() => Take(Length());

    public string String() => Encoding.UTF8.GetString(Bytes());

    public byte UInt8() => Take(1) is [var b] ? b : (byte)0;

    public uint UInt32() => Take(4) is { Length: 4 } s ? BinaryPrimitives.ReadUInt32LittleEndian(s) : 0;

    public int Int32() => Take(4) is { Length: 4 } s ? BinaryPrimitives.ReadInt32LittleEndian(s) : 0;

    public long Int64() => Take(8) is { Length: 8 } s ? BinaryPrimitives.ReadInt64LittleEndian(s) : 0;
}
