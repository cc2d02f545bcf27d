using System.Diagnostics;
using Gatebreaker.Engine;

namespace Gatebreaker.Bench;

/// <summary>What the frame loop itself costs: many components whose steps do nothing.</summary>
public static class FrameBenchmark
{
    private const int ComponentCount = 10_000;
    private const int HiddenCount = 1_000;
    private const int Frames = 2_000;
    private const int WarmUp = 500;

    private sealed class Idle : Component
    {
        protected override void OnFrame() { }
        protected override void OnPhysicsStep() { }
    }

    public static void Run()
    {
        var world = new World();
        world.Build(w =>
        {
            // Grouped as a scene would be: a parent holding ten children, each with one component.
            for (var i = 0; i < ComponentCount / 10; i++)
            {
                var group = w.CreateObject($"group{i}");
                for (var j = 0; j < 10; j++) w.CreateObject($"item{i}.{j}", group).AddComponent<Idle>();
            }
            // Hidden panels: their components wait for their start step until they are shown.
            for (var i = 0; i < HiddenCount / 10; i++)
            {
                var panel = w.CreateObject($"panel{i}");
                panel.SetActive(false);
                for (var j = 0; j < 10; j++) w.CreateObject($"label{i}.{j}", panel).AddComponent<Idle>();
            }
        });
        const float frameTime = 1f / 60;
        // Let the runtime finish recompiling the hot loop (see StoreBenchmark) before measuring.
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < WarmUp; i++) world.Frame(frameTime);
            Thread.Sleep(300);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var collections = GC.CollectionCount(0);

        var ticks = new long[Frames];
        for (var i = 0; i < Frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            world.Frame(frameTime);
            ticks[i] = Stopwatch.GetTimestamp() - start;
        }
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)Frames;
        collections = GC.CollectionCount(0) - collections;
        Array.Sort(ticks);
        double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        var mean = Ms(ticks.Sum()) / Frames;
        Console.WriteLine($"frame: World.Frame at 1/60 s with {ComponentCount} idle components and {HiddenCount} under inactive objects, {Frames} frames");
        Console.WriteLine($"  mean {mean:0.000} ms  p50 {Ms(ticks[Frames / 2]):0.000} ms  p99 {Ms(ticks[(int)(Frames * 0.99)]):0.000} ms  max {Ms(ticks[^1]):0.000} ms");
        Console.WriteLine($"  allocated {perFrame:0} bytes a frame, {collections} collections");
        Console.WriteLine($"  goal: every frame < 1 ms -> {(Ms(ticks[^1]) < 1 ? "met" : "NOT met")}");
    }
}
