using System.Runtime.InteropServices;

namespace Gatebreaker.Reporting.Files;

/// <summary>
/// What a path names once its links are followed: a regular file, a folder, or something that is
/// no file to read (a device, whose reading never ends, or a FIFO, whose opening waits for a writer).
/// </summary>
public static class FileKind
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int TypeMask = 0xF000;
    private const int Regular = 0x8000;
    private const int Folder = 0x4000;
    private const int Fifo = 0x1000;
    private const int CharacterDevice = 0x2000;
    private const int BlockDevice = 0x6000;
    private const int Socket = 0xC000;

    /// <summary>What <see cref="NotAFile"/> says when nothing is at the path.</summary>
    public const string Missing = "missing";

    private static bool statxMissing;

    /// <summary>
    /// Null for a regular file; otherwise what it is instead ("a folder", "a FIFO", "a device"),
    /// or "missing" when nothing is there. Where the system cannot tell, the path counts as a file.
    /// </summary>
    public static string? NotAFile(string path)
    {
        if (Directory.Exists(path)) return "a folder";
        if (!File.Exists(path)) return Missing;
        if (!OperatingSystem.IsLinux() || statxMissing) return null;
        int mode;
        try
        {
            // statx's buffer is the same on every architecture, unlike stat's.
            var buffer = new Statx();
            if (StatxCall(AtFdCwd, path, 0, StatxType, ref buffer) != 0) return null;
            mode = buffer.Mode;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            statxMissing = true;
            return null;
        }
        return (mode & TypeMask) switch
        {
            Regular => null,
            Folder => "a folder",
            Fifo => "a FIFO",
            CharacterDevice or BlockDevice => "a device",
            Socket => "a socket",
            _ => "not a regular file",
        };
    }

    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct Statx
    {
        [FieldOffset(28)] public ushort Mode;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int StatxCall(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref Statx buffer);
}
