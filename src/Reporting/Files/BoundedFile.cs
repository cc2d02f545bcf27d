using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Gatebreaker.Reporting.Files;

/// <summary>
/// Reads a whole file the game was given, never more than a limit: a path is first checked to
/// name a regular file (after its links), so a device or a FIFO is refused at once, and a file
/// that grows while it is read stops at the limit. Text must be UTF-8: a byte that is not is
/// refused with its line and column, never replaced.
/// </summary>
public static class BoundedFile
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file's bytes; throws <see cref="UnusableFileException"/>, or the system's IOException or UnauthorizedAccessException.</summary>
    public static byte[] ReadBytes(string path, long maxBytes, string kind = "such a file")
    {
        if (FileKind.NotAFile(path) is { } what)
            throw what == FileKind.Missing ? new FileNotFoundException($"no such file", path) : new UnusableFileException($"it is {what}, not a file");
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return Read(handle, maxBytes, kind);
    }

    /// <summary>The file's text (a leading byte-order mark dropped); refuses what <see cref="ReadBytes"/> refuses, and bytes that are not UTF-8.</summary>
    public static string ReadText(string path, long maxBytes, string kind = "such a file") => Utf8Text(ReadBytes(path, maxBytes, kind));

    /// <summary>UTF-8 bytes as text; an invalid byte is refused with its line and column.</summary>
    public static string Utf8Text(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            var at = Math.Clamp(e.Index < 0 ? FirstInvalid(bytes) : e.Index, 0, bytes.Length);
            var (line, column) = Place(bytes, at);
            throw new UnusableFileException($"invalid UTF-8 at line {line}, column {column} (byte 0x{bytes[Math.Min(at, bytes.Length - 1)]:X2}): the file must be UTF-8 text", line, column);
        }
    }

    /// <summary>Line and column (both from 1, the column in bytes) of byte <paramref name="offset"/>.</summary>
    public static (long Line, long Column) Place(ReadOnlySpan<byte> bytes, int offset)
    {
        var before = bytes[..offset];
        var lastBreak = before.LastIndexOf((byte)'\n');
        return (before.Count((byte)'\n') + 1, offset - lastBreak);
    }

    private static int FirstInvalid(ReadOnlySpan<byte> bytes)
    {
        System.Text.Unicode.Utf8.ToUtf16(bytes, new char[bytes.Length], out var read, out _, replaceInvalidSequences: false);
        return read;
    }

    private static byte[] Read(SafeFileHandle handle, long maxBytes, string kind)
    {
        var length = RandomAccess.GetLength(handle);
        if (length > maxBytes) throw TooBig(length, maxBytes, kind);
        // One byte past the size the file had: a file that grew meanwhile is seen, and stopped at the limit.
        var buffer = new byte[(int)Math.Min(maxBytes + 1, length + 1)];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) throw TooBig(total, maxBytes, kind, grew: true);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, Math.Max(buffer.Length * 2L, 4096)));
            }
            var read = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (read == 0) break;
            total += read;
        }
        if (total > maxBytes) throw TooBig(total, maxBytes, kind, grew: true);
        Array.Resize(ref buffer, total);
        return buffer;
    }

    private static UnusableFileException TooBig(long length, long maxBytes, string kind, bool grew = false) =>
        new($"{(grew ? "the file grew past the limit while it was read:" : $"the file is {length / 1048576.0:0.0} MB:")} {kind} may be at most {Megabytes(maxBytes)}");

    /// <summary>A limit as the messages give it: "16 MB", "64 KB".</summary>
    public static string Megabytes(long bytes) =>
        bytes >= 1 << 20 ? $"{bytes / 1048576.0:0.#} MB" : bytes >= 1 << 10 ? $"{bytes / 1024.0:0.#} KB" : $"{bytes} bytes";
}
