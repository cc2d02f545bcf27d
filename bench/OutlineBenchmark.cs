using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gatebreaker.Bench.Table;
using Gatebreaker.Desktop.Window;
using Gatebreaker.Game.Outline;
using Gatebreaker.Rigs.Window;

namespace Gatebreaker.Bench;

/// <summary>
/// The outline. Smoothing the normals of a mesh of a million vertices, beside a plain grouping of
/// the same positions (LINQ GroupBy into lists) and beside copying the same data, each the best of
/// three taken in turns in each of five rounds: a flat-shaded grid (each position shared by up to four vertices, where the
/// grouping has the fewest groups to make) and a smooth one (positions distinct but along seams). Then, under a display, 200 outlined gems in the window uncapped,
/// beside the same scene without outlines.
/// </summary>
public sealed class OutlineBenchmark : Benchmark
{
    private const int Side = 500;
    // 20 million vertices a second where a copy of the same arrays runs at 340 million.
    private const double CopyShareGoal = 0.06;
    private const double TimesReferenceGoal = 15;
    private const double FramesGoal = 60;

    public override string Name => "outline";

    public override string Description => "smoothed normals of a million vertices against a LINQ grouping; 200 outlined gems in the window";

    public override void Run(BenchTable table)
    {
        foreach (var (name, (positions, normals)) in new[] { ("flat", FlatGrid(Side)), ("smooth", SmoothGrid(Side * 2)) })
        {
            var n = positions.Length;
            SmoothNormals.Of(positions, normals);
            Reference(positions, normals);
            if (!SmoothNormals.Of(positions, normals).AsSpan().SequenceEqual(Reference(positions, normals)))
                throw new InvalidOperationException($"the smoothed normals of the {name} mesh differ from the plain grouping's");
            // In rounds, each taking all three in turns, so a busy moment slows all of a round alike;
            // within a round each is the best of three, the grouping too: timed once, it caught a
            // collection or a busy moment in some rounds and not in others, and its ratio swung
            // from 13.5 to 17 between runs.
            var (ours, reference, copy) = (new Rounds(), new Rounds(), new Rounds());
            for (var round = 0; round < Rounds.Default; round++)
            {
                var (best, bestCopy, bestReference) = (double.MaxValue, double.MaxValue, double.MaxValue);
                for (var r = 0; r < 3; r++)
                {
                    best = Math.Min(best, Time(() => SmoothNormals.Of(positions, normals)));
                    bestCopy = Math.Min(bestCopy, Time(() => { GC.KeepAlive(positions.ToArray()); GC.KeepAlive(normals.ToArray()); }));
                    bestReference = Math.Min(bestReference, Time(() => Reference(positions, normals)));
                }
                ours.Add(n / best);
                copy.Add(n / bestCopy);
                reference.Add(n / bestReference);
            }
            var figure = $"outline.smooth_1m_vertices_{name}";
            var groupingFigure = $"outline.linq_grouping_1m_vertices_{name}";
            var copyFigure = $"outline.copy_1m_vertices_{name}";
            table.Info(figure, ours, "vertices/s");
            table.Info(groupingFigure, reference, "vertices/s");
            table.Info(copyFigure, copy, "vertices/s");
            table.RatioAtLeast($"{figure}.against_the_linq_grouping", ours, "vertices/s", groupingFigure, reference, TimesReferenceGoal);
            table.RatioAtLeast($"{figure}.against_a_copy", ours, "vertices/s", copyFigure, copy, CopyShareGoal);
        }

        if (!WindowFrontEnd.DisplayAvailable())
        {
            Console.Error.WriteLine($"outline: the window figures skipped ({WindowFrontEnd.NoDisplayMessage})");
            return;
        }
        var (outlined, plain) = (new Rounds(), new Rounds());
        for (var round = 0; round < Rounds.Default; round++)
        {
            outlined.Add(WindowBenchmark.Trial(Frames(OutlineTrialScene.Outlined)).Fps);
            plain.Add(WindowBenchmark.Trial(Frames(OutlineTrialScene.Plain)).Fps);
        }
        const string plainFigure = "outline.window_200_gems_without_outline.frames_per_s_uncapped";
        table.Info(plainFigure, plain, "frames/s");
        table.AtLeast("outline.window_200_outlined_gems.frames_per_s_uncapped", outlined, "frames/s", FramesGoal);
        table.RatioInfo("outline.window_200_outlined_gems.frames_per_s_against_no_outline", outlined, "frames/s", plainFigure, plain);
    }

    private static string[] Frames(int scene) =>
        ["--scene", scene.ToString(CultureInfo.InvariantCulture), "--frames", "600", "--fps-cap", "0"];

    /// <summary>A grid of side x side quads, each with four vertices of its own and its own tilted normal (a flat-shaded mesh: each position shared by up to four vertices).</summary>
    private static (Vector3[] Positions, Vector3[] Normals) FlatGrid(int side)
    {
        var positions = new Vector3[side * side * 4];
        var normals = new Vector3[positions.Length];
        var random = new Random(3);
        var k = 0;
        for (var z = 0; z < side; z++)
            for (var x = 0; x < side; x++)
            {
                var normal = Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, 1, (float)random.NextDouble() - 0.5f));
                foreach (var (dx, dz) in new[] { (0, 0), (1, 0), (1, 1), (0, 1) })
                {
                    positions[k] = new Vector3(x + dx, 0, z + dz);
                    normals[k++] = normal;
                }
            }
        return (positions, normals);
    }

    /// <summary>A side x side grid of shared vertices (a smooth mesh: positions distinct), with a seam every 50 columns whose vertices come twice.</summary>
    private static (Vector3[] Positions, Vector3[] Normals) SmoothGrid(int side)
    {
        var positions = new List<Vector3>(side * side + side * side / 50);
        var random = new Random(5);
        for (var z = 0; z < side; z++)
            for (var x = 0; x < side; x++)
            {
                var p = new Vector3(x * 0.1f, MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.05f), z * 0.1f);
                positions.Add(p);
                if (x % 50 == 0) positions.Add(p);
            }
        var normals = positions.Select(_ => Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, 1, (float)random.NextDouble() - 0.5f))).ToArray();
        return ([.. positions], normals);
    }

    /// <summary>The plain way: group the vertex indices by position into lists, then sum each group.</summary>
    private static Vector3[] Reference(Vector3[] positions, Vector3[] normals)
    {
        var result = normals.ToArray();
        foreach (var group in Enumerable.Range(0, positions.Length).GroupBy(i => positions[i]).Select(g => g.ToList()))
        {
            if (group.Count < 2) continue;
            var sum = Vector3.Zero;
            foreach (var i in group) sum += normals[i];
            var length = sum.Length();
            var smoothed = length <= SmoothNormals.ZeroLength ? Vector3.Zero : sum / length;
            foreach (var i in group) result[i] = smoothed;
        }
        return result;
    }

    private static double Time(Action run)
    {
        var watch = Stopwatch.StartNew();
        run();
        return watch.Elapsed.TotalSeconds;
    }
}
