using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// With GATEBREAKER_RENDER_PROFILE=1 the window prints, at its end, where a frame's time went:
/// each phase ends with a flush of raylib's batch and glFinish, so the software renderer's work
/// (batched shapes and text too) lands in the phase that asked for it (the phases then add up instead of overlapping, and the frame rate drops), beside what
/// each phase drew (instances, draws, texts). Off, every call returns at once.
/// </summary>
internal static partial class RenderProfile
{
    public static readonly bool On = Environment.GetEnvironmentVariable("GATEBREAKER_RENDER_PROFILE") == "1";

    private static readonly Dictionary<string, (double Ms, long Items)> Phases = [];
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static double last;
    private static long frames;

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void Finish();

    public static void FrameStarts()
    {
        if (On) frames++;
    }

    /// <summary>Ends the phase <paramref name="name"/>, which drew <paramref name="items"/> things.</summary>
    public static void Lap(string name, long items = 0)
    {
        if (!On) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Finish();
        var now = Clock.Elapsed.TotalMilliseconds;
        var (ms, n) = Phases.GetValueOrDefault(name);
        Phases[name] = (ms + now - last, n + items);
        last = now;
    }

    public static void Report(TextWriter output)
    {
        if (!On || frames == 0) return;
        output.WriteLine($"render profile over {frames} frames: phase, ms a frame, things drawn a frame");
        foreach (var (name, (ms, items)) in Phases.OrderByDescending(p => p.Value.Ms))
            output.WriteLine($"  {name,-22} {ms / frames,8:F3} {(double)items / frames,8:F1}");
    }
}
