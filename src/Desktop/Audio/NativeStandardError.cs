using System.Runtime.InteropServices;

namespace Gatebreaker.Desktop.Audio;

/// <summary>
/// Hushes native writes to standard error for a moment: ALSA prints a screenful when there is no
/// sound card, and our own one line says the same. Does nothing off Linux.
/// </summary>
internal static partial class NativeStandardError
{
    private const int StandardError = 2;

    public static T Hushed<T>(Func<T> call)
    {
        if (!OperatingSystem.IsLinux()) return call();
        Console.Error.Flush();
        var saved = dup(StandardError);
        var sink = open("/dev/null", 1);
        if (saved < 0 || sink < 0) return call();
        dup2(sink, StandardError);
        close(sink);
        try
        {
            return call();
        }
        finally
        {
            dup2(saved, StandardError);
            close(saved);
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int fd, int to);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);
}
