using System.Diagnostics;
using System.Numerics;
using Gatebreaker.Bench.Table;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Physics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Bench;

/// <summary>
/// Colliders piled at one place, as a damaged or hostile scene file can pile them: the worst
/// frame of the first second after the load (every collider is new there, so each one meets the
/// pile), then the median frame with a mover running back and forth through it; then the same
/// pile falling together, so that every collider of it moves every step. Three times the pile may
/// cost at most about three times the frame: growth with the square of the pile is the fault these
/// rows keep out.
/// </summary>
public sealed class CrowdBenchmark : Benchmark
{
    private const int Small = 10_000;
    private const int Large = 30_000;
    private const int MeasuredFrames = 120;
    private const double RatioGoal = 4.5;
    private const double FrameGoalMs = 16;

    public override string Name => "crowd";

    public override string Description => $"{Small:N0} and {Large:N0} trigger colliders at one place, still and falling together: the worst frame of the first second after the load, then the median frame with a mover running through them";

    public override void Run(BenchTable table)
    {
        foreach (var moving in new[] { false, true })
        {
            var name = moving ? "crowd.moving" : "crowd";
            // Once first, so the measured runs are not spent compiling.
            Measure(Small, moving);
            // The two piles by turns, round after round, each round on fresh worlds.
            var (smallWorst, largeWorst, smallFrame, largeFrame) = (new Rounds(), new Rounds(), new Rounds(), new Rounds());
            var warnings = 0;
            for (var round = 0; round < Rounds.Default; round++)
            {
                var small = Measure(Small, moving);
                var large = Measure(Large, moving);
                smallWorst.Add(small.Worst);
                largeWorst.Add(large.Worst);
                smallFrame.Add(small.Median);
                largeFrame.Add(large.Median);
                warnings = Math.Max(warnings, large.Warnings);
            }
            table.Info($"{name}.first_second_worst_frame_10k", smallWorst, "ms");
            table.RatioAtMost($"{name}.first_second_worst_frame_30k", largeWorst, "ms", $"{name}.first_second_worst_frame_10k", smallWorst, RatioGoal);
            if (!moving) table.AtMost($"{name}.frame_10k", smallFrame, "ms", FrameGoalMs);
            else table.Info($"{name}.frame_10k", smallFrame, "ms");
            table.RatioAtMost($"{name}.frame_30k", largeFrame, "ms", $"{name}.frame_10k", smallFrame, RatioGoal);
            table.AtMost($"{name}.log_lines_30k", warnings, "lines", 1);
        }
    }

    private static (double Worst, double Median, int Warnings) Measure(int colliders, bool moving)
    {
        var log = Log.Quiet();
        var warnings = 0;
        log.Line += line => { if (line.Level >= LogLevel.Warning) warnings++; };
        var world = new World(new WorldServices { Log = log });
        SceneObject? runner = null;
        world.Build(w =>
        {
            for (var i = 0; i < colliders; i++)
            {
                var crate = w.CreateObject($"crate{i}");
                crate.AddComponent<BoxCollider>().isTrigger = true;
                // Falling together, the pile crosses cells: every collider of it moves every step.
                if (moving) crate.AddComponent<Rigidbody>().velocity = new Vector3(0, -3, 0);
            }
            runner = w.CreateObject("runner");
            runner.AddComponent<BoxCollider>();
        });
        // The first physics step, in the second frame, is where every new collider meets the pile.
        var worst = 0.0;
        for (var i = 0; i < 60; i++) worst = Math.Max(worst, Time(world));
        var times = new double[MeasuredFrames];
        for (var i = 0; i < MeasuredFrames; i++)
        {
            runner!.Position = new Vector3(MathF.Sin(i * 0.2f) * 3, 0, 0);
            times[i] = Time(world);
        }
        Array.Sort(times);
        return (worst, times[MeasuredFrames / 2], warnings);
    }

    private static double Time(World world)
    {
        var start = Stopwatch.GetTimestamp();
        world.Frame(World.FrameStep);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
