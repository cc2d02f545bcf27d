using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gatebreaker.Bench.Table;
using Gatebreaker.Bench.Window;
using Gatebreaker.Desktop.Window;
using Gatebreaker.Game.Outline;

namespace Gatebreaker.Bench;

/// <summary>
/// The outline. Smoothing the normals of a mesh of a million vertices (a flat-shaded grid, each
/// position shared by up to four vertices), beside a plain grouping of the same positions (LINQ
/// GroupBy into lists) and beside copying the same data; then, under a display, 200 outlined gems
/// in the window uncapped, beside the same scene without outlines.
/// </summary>
public sealed class OutlineBenchmark : Benchmark
{
    private const int Side = 500;
    private const double VerticesGoal = 20e6;
    private const double TimesReferenceGoal = 15;
    private const double FramesGoal = 60;

    public override string Name => "outline";

    public override string Description => "smoothed normals of a million vertices against a LINQ grouping; 200 outlined gems in the window";

    public override void Run(BenchTable table)
    {
        var (positions, normals) = Grid(Side);
        var n = positions.Length;
        SmoothNormals.Of(positions, normals);
        Reference(positions, normals);

        var ours = Best(7, () => SmoothNormals.Of(positions, normals));
        var reference = Best(2, () => Reference(positions, normals));
        var copy = Best(7, () => { var a = positions.ToArray(); var b = normals.ToArray(); GC.KeepAlive(a); GC.KeepAlive(b); });
        table.AtLeast("outline.smooth_1m_vertices", n / ours, "vertices/s", VerticesGoal);
        table.Add(new BenchRow("outline.smooth_vs_linq_grouping", n / ours, "vertices/s",
            $"ratio >= {TimesReferenceGoal}", reference / ours, reference / ours >= TimesReferenceGoal));
        table.Info("outline.linq_grouping_1m_vertices", n / reference, "vertices/s");
        table.Info("outline.copy_1m_vertices", n / copy, "vertices/s");
        if (SmoothNormals.Of(positions, normals).AsSpan().SequenceEqual(Reference(positions, normals)) is false)
            throw new InvalidOperationException("the smoothed normals differ from the plain grouping's");

        if (!WindowFrontEnd.DisplayAvailable())
        {
            Console.Error.WriteLine($"outline: the window figures skipped ({WindowFrontEnd.NoDisplayMessage})");
            return;
        }
        var outlined = WindowBenchmark.Median(3, () => WindowBenchmark.Trial(Frames(OutlineTrialScene.Outlined)).Fps);
        var plain = WindowBenchmark.Median(3, () => WindowBenchmark.Trial(Frames(OutlineTrialScene.Plain)).Fps);
        table.AtLeast("outline.window_200_outlined_gems.frames_per_s_uncapped", outlined, "frames/s", FramesGoal);
        table.RatioInfo("outline.window_200_gems_without_outline.frames_per_s_uncapped", plain, "frames/s", outlined);
    }

    private static string[] Frames(int scene) =>
        ["--scene", scene.ToString(CultureInfo.InvariantCulture), "--frames", "600", "--fps-cap", "0"];

    /// <summary>A grid of side x side quads, each with four vertices of its own and its own tilted normal.</summary>
    private static (Vector3[] Positions, Vector3[] Normals) Grid(int side)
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

    /// <summary>The fastest of a few runs, in seconds.</summary>
    private static double Best(int runs, Action run)
    {
        var best = double.MaxValue;
        for (var r = 0; r < runs; r++)
        {
            var watch = Stopwatch.StartNew();
            run();
            best = Math.Min(best, watch.Elapsed.TotalSeconds);
        }
        return best;
    }
}
