using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// Two things raylib does not offer, asked of the GLFW inside raylib's own native library:
/// sticky mouse buttons, so that a press and a release between two frames (a quick click, a
/// touchpad tap, an automated click) is still seen, and the key callback, so that F12 is ours
/// (raylib's built-in F12 writes screenshot000.png over the last one, wherever the game started)
/// and so that a quick press of the window's own keys (F11, Esc), down and up between two
/// frames, is seen as a quick click is: raylib's polled key state would show neither.
/// GLFW's functions are not exported by raylib's library, but its symbol table names them: they
/// are found there, relative to an exported raylib function. Where that fails (another build of
/// the library, another system), <see cref="Open"/> gives null and the window polls as before.
/// </summary>
internal sealed unsafe class GlfwInput
{
    private const int StickyMouseButtons = 0x00033003;
    private const int Press = 1;
    private static readonly int KeyF12 = (int)WindowKeys.Screenshot;

    // The key callback is called by native code with no context of ours: one window, one flag.
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> raylibKeyCallback;
    private static volatile bool f12Pressed;
    // The keys whose presses are remembered until taken, and whether each went down since.
    private static int[] watched = [];
    private static bool[] watchedPressed = [];

    private readonly nint window;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int> getMouseButton;

    private GlfwInput(nint window, delegate* unmanaged[Cdecl]<nint, int, int> getMouseButton)
    {
        this.window = window;
        this.getMouseButton = getMouseButton;
    }

    /// <summary>
    /// Turns on sticky buttons, takes F12 and remembers presses of <paramref name="watch"/>, once
    /// the window is open; null where GLFW's functions cannot be found.
    /// </summary>
    public static GlfwInput? Open(params KeyboardKey[] watch)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
                || !NativeLibrary.TryGetExport(library, nameof(Raylib.GetWindowHandle), out var exported)
                || LibraryPath(exported) is not { } path)
                return null;
            var symbols = ElfSymbols.Functions(File.ReadAllBytes(path), nameof(Raylib.GetWindowHandle), "glfwSetInputMode", "glfwGetMouseButton", "glfwSetKeyCallback");
            if (symbols is null) return null;
            var loadBase = exported - (nint)symbols[nameof(Raylib.GetWindowHandle)];
            var setInputMode = (delegate* unmanaged[Cdecl]<nint, int, int, void>)(loadBase + (nint)symbols["glfwSetInputMode"]);
            var getMouseButton = (delegate* unmanaged[Cdecl]<nint, int, int>)(loadBase + (nint)symbols["glfwGetMouseButton"]);
            var setKeyCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)(loadBase + (nint)symbols["glfwSetKeyCallback"]);
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return null;
            setInputMode(window, StickyMouseButtons, 1);
            f12Pressed = false;
            watched = [.. watch.Select(k => (int)k)];
            watchedPressed = new bool[watched.Length];
            raylibKeyCallback = setKeyCallback(window, &OnKey);
            return new GlfwInput(window, getMouseButton);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or DllNotFoundException or ArgumentOutOfRangeException or FormatException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>
    /// Whether the left button was down at any moment since the last call: held now, or pressed
    /// and let go in between. Call once a frame, after raylib's poll.
    /// </summary>
    public bool LeftWasDown() => getMouseButton(window, 0) == Press;

    /// <summary>Whether F12 went down since the last call.</summary>
    public static bool TakeF12()
    {
        var pressed = f12Pressed;
        f12Pressed = false;
        return pressed;
    }

    /// <summary>Whether <paramref name="key"/>, one of the watched keys, went down since the last call (held or let go again).</summary>
    public static bool TakePressed(KeyboardKey key)
    {
        var i = Array.IndexOf(watched, (int)key);
        if (i < 0 || !watchedPressed[i]) return false;
        watchedPressed[i] = false;
        return true;
    }

    // GLFW calls it on the main thread, from the poll in raylib's end of a frame.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (key == KeyF12)
        {
            if (action == Press) f12Pressed = true;
            return;
        }
        var i = Array.IndexOf(watched, key);
        if (i >= 0 && action == Press) watchedPressed[i] = true;
        if (raylibKeyCallback != null) raylibKeyCallback(window, key, scancode, action, mods);
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process.</summary>
    private static string? LibraryPath(nint address)
    {
        var at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            var start = Convert.ToUInt64(line[..dash], 16);
            var end = Convert.ToUInt64(line[(dash + 1)..space], 16);
            var slash = line.IndexOf('/');
            if (at >= start && at < end) return slash < 0 ? null : line[slash..];
        }
        return null;
    }

    /// <summary>Reads function symbols of a 64-bit little-endian ELF file's symbol tables.</summary>
    private static class ElfSymbols
    {
        private const uint SymbolTable = 2;
        private const uint DynamicSymbolTable = 11;
        private const int FunctionType = 2;

        /// <summary>The value (address in the file's own layout) of each named function; null unless all are there.</summary>
        public static Dictionary<string, ulong>? Functions(byte[] elf, params string[] names)
        {
            ReadOnlySpan<byte> f = elf;
            if (f.Length < 64 || !f[..4].SequenceEqual((ReadOnlySpan<byte>)[0x7f, (byte)'E', (byte)'L', (byte)'F']) || f[4] != 2 || f[5] != 1) return null;
            var sectionsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
            var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
            var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
            var found = new Dictionary<string, ulong>();
            for (var i = 0; i < sectionCount; i++)
            {
                var section = f.Slice(sectionsAt + i * sectionSize, sectionSize);
                var type = BinaryPrimitives.ReadUInt32LittleEndian(section[4..]);
                if (type is not (SymbolTable or DynamicSymbolTable)) continue;
                var at = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[24..]);
                var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[32..]);
                var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[40..]);
                var entry = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[56..]);
                var strings = f.Slice(sectionsAt + link * sectionSize, sectionSize);
                var stringsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]);
                for (var s = at; entry > 0 && s + entry <= at + size; s += entry)
                {
                    var symbol = f.Slice(s, entry);
                    if ((symbol[4] & 0xf) != FunctionType) continue;
                    var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                    if (value == 0) continue;
                    var nameAt = stringsAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                    var length = f[nameAt..].IndexOf((byte)0);
                    var name = System.Text.Encoding.ASCII.GetString(f.Slice(nameAt, length));
                    if (Array.IndexOf(names, name) >= 0) found.TryAdd(name, value);
                }
            }
            return found.Count == names.Length ? found : null;
        }
    }
}
