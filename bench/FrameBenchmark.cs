using System.Diagnostics;
using System.Numerics;
using Gatebreaker.Bench.Rigs;
using Gatebreaker.Bench.Table;
using Gatebreaker.Engine.Physics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Bench;

/// <summary>
/// What the frame loop costs for components with no work: engine components that step nothing
/// (colliders, as a wall carries) and ones whose empty frame and fixed steps the loop must call;
/// and the runner scene idle at its start panel, as shipped and with ten times its walls.
/// </summary>
public sealed class FrameBenchmark : Benchmark
{
    private const int ComponentCount = 10_000;
    private const int Frames = 2_000;
    // A component's cost is a few nanoseconds left between two frames of a tenth of a millisecond:
    // ten short rounds show how far it moves within a run better than five long ones.
    private const int CostRounds = 10;
    private const int WarmUp = 500;
    private const int WallCopies = 9;

    public override string Name => "frame";

    public override string Description => $"World.Frame at 1/60 s: {ComponentCount:N0} idle components; the runner scene idle, and with ten times its walls";

    /// <summary>Overrides the steps but does nothing in them.</summary>
    private sealed class EmptySteps : Component
    {
        protected override void OnFrame() { }
        protected override void OnPhysicsStep() { }
    }

    public override void Run(BenchTable table)
    {
        // The three worlds by turns, round after round: a component's cost is its world's frame
        // less the bare world's of the same round.
        var worlds = new[] { Grouped(_ => { }), Grouped(o => o.AddComponent<BoxCollider>().isTrigger = true), Grouped(o => o.AddComponent<EmptySteps>()) };
        foreach (var world in worlds) Timing.WarmUp(() => { for (var i = 0; i < WarmUp; i++) world.Frame(1f / 60); });
        long bytes = 0;
        var (idle, empty, pace) = (new Rounds(), new Rounds(), new Rounds());
        for (var round = 0; round < CostRounds; round++)
        {
            pace.Add(Pace.Ms());
            var ms = worlds.Select(w => MedianFrame(w, Frames / 2, ref bytes)).ToArray();
            idle.Add(Math.Max(0, ms[1] - ms[0]) * 1e6 / ComponentCount);
            empty.Add(Math.Max(0, ms[2] - ms[0]) * 1e6 / ComponentCount);
        }
        table.Info("frame.machine_pace", pace, "ms");
        table.AtMost("frame.idle_component_cost", idle, "ns", 2, "frame.machine_pace", pace);
        table.RatioInfo("frame.empty_steps_component_cost", empty, "ns", "frame.machine_pace", pace);
        table.AtMost("frame.allocated_max", bytes, "bytes", 0);

        using var shipped = new PlayRig(0, bot: null);
        using var walled = new PlayRig(0, bot: null);
        var walls = TenTimesTheWalls(walled.World);
        var (plain, tenfold) = MedianFrames(shipped.World, walled.World);
        table.Info("scene.0.idle_frame", plain, "ms");
        table.RatioAtMost("scene.0.idle_frame_10x_walls", tenfold, "ms", "scene.0.idle_frame", plain, 1.5);
        table.Info("scene.0.walls", walls, "walls");
    }

    /// <summary>Groups of ten objects under a parent, as a scene holds them, each given something by <paramref name="fill"/>.</summary>
    private static World Grouped(Action<SceneObject> fill)
    {
        var world = new World();
        world.Build(w =>
        {
            for (var i = 0; i < ComponentCount / 10; i++)
            {
                var group = w.CreateObject($"group{i}");
                group.Position = new Vector3(i * 3, 0, 0);
                for (var j = 0; j < 10; j++) fill(w.CreateObject($"item{i}.{j}", group));
            }
        });
        return world;
    }

    /// <summary>Nine more copies of every wall, out of the runner's way under the course; returns the walls there were.</summary>
    private static int TenTimesTheWalls(World world)
    {
        var walls = world.AllObjects().Where(o => o.Tag == Game.Runner.RunnerTags.Wall).ToList();
        world.Build(w =>
        {
            for (var k = 1; k <= WallCopies; k++)
                foreach (var wall in walls)
                    w.Copy(wall, wall.Position - new Vector3(0, 40 * k, 0), wall.Rotation);
        });
        return walls.Count;
    }

    /// <summary>
    /// The ms of a frame of each world, in batches taken by turns so both see the same machine;
    /// each round's figure is its median batch: a frame of a few microseconds is easily hidden by
    /// a moment the machine spends elsewhere.
    /// </summary>
    private static (Rounds A, Rounds B) MedianFrames(World a, World b)
    {
        const float frameTime = 1f / 60;
        const int batches = 8;
        const int perBatch = Frames / 10;
        Timing.WarmUp(() => { for (var i = 0; i < WarmUp; i++) { a.Frame(frameTime); b.Frame(frameTime); } });
        var (roundsA, roundsB) = (new Rounds(), new Rounds());
        for (var round = 0; round < Rounds.Default; round++)
        {
            var timesA = new double[batches];
            var timesB = new double[batches];
            for (var k = 0; k < batches; k++)
            {
                timesA[k] = Batch(a);
                timesB[k] = Batch(b);
            }
            Array.Sort(timesA);
            Array.Sort(timesB);
            roundsA.Add(Timing.Quantile(timesA, 0.5));
            roundsB.Add(Timing.Quantile(timesB, 0.5));
        }
        return (roundsA, roundsB);

        static double Batch(World world)
        {
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < perBatch; i++) world.Frame(frameTime);
            return Timing.Ms(Stopwatch.GetTimestamp() - start) / perBatch;
        }
    }

    /// <summary>
    /// The median ms of a frame; <paramref name="bytes"/> raised to the most allocated in one frame.
    /// The median, not the mean: a frame the machine spent partly elsewhere is a few of the
    /// thousand, and would otherwise move a cost of a few nanoseconds a component by more than it is.
    /// </summary>
    private static double MedianFrame(World world, int frames, ref long bytes)
    {
        const float frameTime = 1f / 60;
        // The other worlds ran since this one last did: a few frames first, untimed (without them
        // the first round's first frame allocated 288 bytes once, and never again).
        for (var i = 0; i < 50; i++) world.Frame(frameTime);
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            world.Frame(frameTime);
            times[i] = Timing.Ms(Stopwatch.GetTimestamp() - start);
            bytes = Math.Max(bytes, GC.GetAllocatedBytesForCurrentThread() - allocated);
        }
        Array.Sort(times);
        return Timing.Quantile(times, 0.5);
    }
}
