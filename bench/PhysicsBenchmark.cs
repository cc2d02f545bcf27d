using System.Diagnostics;
using System.Numerics;
using Gatebreaker.Bench.Rigs;
using Gatebreaker.Bench.Table;
using Gatebreaker.Engine.Physics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Bench;

/// <summary>
/// One fixed physics step with 100 moving colliders among many static triggers, as a long course
/// lined with gates would have. The triggers keep one density (one per 4 x 4 units of ground), so a
/// bigger course holds more of them, and also packed ten times as densely on the same ground. The
/// movers are rigid bodies bouncing inside the course.
/// </summary>
public sealed class PhysicsBenchmark : Benchmark
{
    private const int Movers = 100;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1);
    private const int MeasuredSteps = 3000;
    private const double MeanGoalMs = 0.5;
    private const double RatioGoal = 12;

    public override string Name => "physics";

    public override string Description => $"one fixed physics step, {Movers} moving colliders among 10,000 and 100,000 static triggers";

    public override void Run(BenchTable table)
    {
        // A small course first, so that the first step of the measured ones is not spent compiling.
        new Course(2_000, Side(2_000)).Steps(MeasuredSteps);
        // The course, one ten times as long, then the same ground packed ten times as densely (so
        // every mover really has ten times the neighbours): round after round, each in turn.
        Course[] courses = [new(10_000, Side(10_000)), new(100_000, Side(100_000)), new(100_000, Side(10_000))];
        foreach (var course in courses) course.WarmUp();
        var (mean, p99, pace) = (courses.Select(_ => new Rounds()).ToArray(), new Rounds(), new Rounds());
        for (var round = 0; round < Rounds.Default; round++)
        {
            pace.Add(Pace.Ms());
            for (var i = 0; i < courses.Length; i++)
            {
                var times = courses[i].Steps(MeasuredSteps / Rounds.Default);
                mean[i].Add(times.Average());
                if (i == 0) p99.Add(Timing.Quantile(times, 0.99));
            }
        }
        table.Info("physics.machine_pace", pace, "ms");
        table.AtMost("physics.step_10k_triggers", mean[0], "ms", MeanGoalMs, "physics.machine_pace", pace);
        table.RatioInfo("physics.step_10k_triggers.p99", p99, "ms", "physics.machine_pace", pace);
        table.Info("physics.first_step_10k_triggers", courses[0].First, "ms");
        table.RatioAtMost("physics.step_100k_triggers", mean[1], "ms", "physics.step_10k_triggers", mean[0], RatioGoal);
        table.RatioAtMost("physics.step_100k_triggers_dense", mean[2], "ms", "physics.step_10k_triggers", mean[0], RatioGoal);
    }

    private static float Side(int triggers) => MathF.Sqrt(triggers) * 4;

    /// <summary>A course of static triggers with the movers bouncing among them.</summary>
    private sealed class Course
    {
        private readonly World world = new();
        private readonly List<Rigidbody> bodies = [];
        private readonly float side;

        public Course(int triggers, float side)
        {
            this.side = side;
            var random = new Random(7);
            world.Build(w =>
            {
                for (var i = 0; i < triggers; i++)
                {
                    var gate = w.CreateObject($"gate{i}");
                    gate.Position = new Vector3(Next(random, 0, side), Next(random, 0, 2), Next(random, 0, side));
                    var box = gate.AddComponent<BoxCollider>();
                    box.size = new Vector3(Next(random, 0.5f, 3), Next(random, 0.5f, 3), Next(random, 0.1f, 1));
                    box.isTrigger = true;
                }
                for (var i = 0; i < Movers; i++)
                {
                    var runner = w.CreateObject($"runner{i}");
                    runner.Position = new Vector3(Next(random, 0, side), 1, Next(random, 0, side));
                    runner.AddComponent<BoxCollider>();
                    var body = runner.AddComponent<Rigidbody>();
                    var angle = Next(random, 0, MathF.Tau);
                    body.velocity = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * Next(random, 10, 30);
                    bodies.Add(body);
                }
            });
            First = Time(world);
        }

        /// <summary>The first step's ms, where every collider is new.</summary>
        public double First { get; }

        /// <summary>Long enough for the runtime to finish compiling the hot paths at full optimisation.</summary>
        public void WarmUp()
        {
            var warming = Stopwatch.StartNew();
            while (warming.Elapsed < PhysicsBenchmark.WarmUp) StepOnce(world, bodies, side);
        }

        /// <summary>The ms of each of <paramref name="count"/> steps, sorted.</summary>
        public double[] Steps(int count)
        {
            var times = new double[count];
            for (var i = 0; i < count; i++) times[i] = StepOnce(world, bodies, side);
            Array.Sort(times);
            return times;
        }
    }

    private static double StepOnce(World world, List<Rigidbody> bodies, float side)
    {
        // Bouncing off the course's edges (outside the timing) keeps the movers among the triggers.
        foreach (var body in bodies)
        {
            var p = body.Object.Position;
            if ((p.X < 0 && body.velocity.X < 0) || (p.X > side && body.velocity.X > 0)) body.velocity.X = -body.velocity.X;
            if ((p.Z < 0 && body.velocity.Z < 0) || (p.Z > side && body.velocity.Z > 0)) body.velocity.Z = -body.velocity.Z;
        }
        return Time(world);
    }

    private static double Time(World world)
    {
        var start = Stopwatch.GetTimestamp();
        world.Physics.Step(World.FixedStep);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
