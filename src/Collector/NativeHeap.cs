using System.Runtime.InteropServices;

namespace Gatebreaker.Collector;

/// <summary>
/// The C library's heap, where SQLite keeps its page cache: memory freed there stays with the
/// process until the heap is trimmed.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Hands the heap's free pages back to the system (glibc only; elsewhere nothing); whether any went back.</summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return MallocTrim(0) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): its heap gives pages back by itself.
            return false;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
