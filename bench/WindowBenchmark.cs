using System.Diagnostics;
using System.Globalization;
using Gatebreaker.Bench.Rigs;
using Gatebreaker.Bench.Table;
using Gatebreaker.Desktop.Window;
using Gatebreaker.Rigs.Window;

namespace Gatebreaker.Bench;

/// <summary>
/// The window at 1280x720, each run its own process as a player's is (under xvfb-run where there is
/// no display): the runner scene uncapped, every scene's memory, the home scene's start to first
/// frame, and the trial's 2,000 lit objects for scale.
/// </summary>
public sealed class WindowBenchmark : Benchmark
{
    private const int HomeScene = 0;

    public override string Name => "window";

    public override string Description => "the window: frames a second uncapped, start to first frame, memory";

    public override string? CannotRunBecause => WindowFrontEnd.DisplayAvailable() ? null : WindowFrontEnd.NoDisplayMessage;

    public override void Run(BenchTable table)
    {
        // The runner scene and the trial by turns, so the trial is a baseline of the same moment: on
        // a shared machine the software renderer's rate follows whatever else runs.
        var runs = new List<(double Runner, double Crowd)>();
        for (var i = 0; i < 3; i++)
            runs.Add((Trial(["--game-scene", "0", "--frames", "900", "--fps-cap", "0"]).Fps,
                Trial(["--scene", TrialScene.Crowd.ToString(CultureInfo.InvariantCulture), "--frames", "900", "--fps-cap", "0"]).Fps));
        var runner = runs.Select(r => r.Runner).Order().ElementAt(1);
        var crowd = runs.Select(r => r.Crowd).Order().ElementAt(1);
        table.AtLeast("window.scene.0.frames_per_s_uncapped", runner, "frames/s", 120);
        var first = Median(5, () => Trial(["--game-scene", HomeScene.ToString(CultureInfo.InvariantCulture), "--frames", "2"]).FirstFrame);
        table.AtMost("window.start_to_first_frame", first, "s", 1.5);
        foreach (var entry in PlayRig.Content.BuildList)
            table.Info($"window.scene.{entry.Index}.working_set",
                Trial(["--game-scene", entry.Index.ToString(CultureInfo.InvariantCulture), "--frames", "120"]).WorkingSetMb, "MB");
        table.Info("window.trial_2000_lit_objects.frames_per_s_uncapped", crowd, "frames/s");
        table.RatioInfo("window.scene.0.frames_per_s_against_the_trial", runner, "frames/s", crowd);
    }

    internal static double Median(int runs, Func<double> measure)
    {
        var values = Enumerable.Range(0, runs).Select(_ => measure()).Order().ToArray();
        return values[runs / 2];
    }

    internal static (double Fps, double FirstFrame, double WorkingSetMb) Trial(string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Gatebreaker.Rigs.dll"));
        start.ArgumentList.Add(WindowTrial.Flag);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // "frames N fps F first_frame_s S working_set_mb M"
        var words = stdout.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        double Word(string name)
        {
            var at = Array.IndexOf(words, name);
            if (process.ExitCode != 0 || at < 0 || at + 1 >= words.Length)
                throw new InvalidOperationException($"the window trial {string.Join(' ', args)} failed ({process.ExitCode}): {stdout}{stderr.Result}");
            return double.Parse(words[at + 1], CultureInfo.InvariantCulture);
        }
        return (Word("fps"), Word("first_frame_s"), Word("working_set_mb"));
    }
}
