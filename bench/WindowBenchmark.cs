using System.Diagnostics;
using System.Globalization;
using Gatebreaker.Bench.Rigs;
using Gatebreaker.Bench.Table;
using Gatebreaker.Desktop.Window;
using Gatebreaker.Game.Bots;
using Gatebreaker.Rigs.Window;

namespace Gatebreaker.Bench;

/// <summary>
/// The window at 1280x720, each run its own process as a player's is (under xvfb-run where there is
/// no display): every shipped scene uncapped, played by its bot where the bot registry names one,
/// in rounds, each round beside a run of the trial's 2,000 lit objects, so every scene's rate is
/// also a ratio to the trial's of the same moment (the software renderer's rate follows whatever
/// else the machine runs); every scene's memory; the home scene's start to first frame beside
/// the runtime's own start.
/// </summary>
public sealed class WindowBenchmark : Benchmark
{
    private const int HomeScene = 0;
    private const int RunnerScene = 0;
    private const int CourseScene = 2;
    private const double RunnerFramesGoal = 120;
    // On a quiet machine the runner draws at about 1.1 times the trial's rate; 120 frames a second is 0.7 of it.
    private const double RunnerTimesTrialGoal = 0.7;
    private const double CourseFramesGoal = 120;
    private const double CourseTimesRunnerGoal = 0.6;
    private const string TrialFigure = "window.trial_2000_lit_objects.frames_per_s_uncapped";
    private const string RuntimeFigure = "window.runtime_start";
    // The first frame within 1.5 s where the runtime's own start takes 0.06 s on a quiet machine.
    private const double FirstFrameTimesRuntimeGoal = 25;

    public override string Name => "window";

    public override string Description => "the window: every scene's frames a second uncapped against the trial's, start to first frame, memory";

    public override string? CannotRunBecause => WindowFrontEnd.DisplayAvailable() ? null : WindowFrontEnd.NoDisplayMessage;

    public override void Run(BenchTable table)
    {
        var bots = BotRegistry.Shipped().Plays.ToDictionary(p => p.Scene, p => p.Bot);
        var scenes = PlayRig.Content.BuildList.Select(e => e.Index).ToList();
        var trial = new Rounds();
        var rates = scenes.ToDictionary(s => s, _ => new Rounds());
        var memory = scenes.ToDictionary(s => s, _ => new Rounds());
        for (var round = 0; round < Rounds.Default; round++)
        {
            trial.Add(Trial(["--scene", TrialScene.Crowd.ToString(CultureInfo.InvariantCulture), "--frames", "900", "--fps-cap", "0"]).Fps);
            foreach (var scene in scenes)
            {
                var run = Trial(SceneArgs(scene, bots.GetValueOrDefault(scene)));
                rates[scene].Add(run.Fps);
                memory[scene].Add(run.WorkingSetMb);
            }
        }
        table.Info(TrialFigure, trial, "frames/s");
        foreach (var scene in scenes)
        {
            var figure = Figure(scene);
            if (scene == RunnerScene) table.AtLeast(figure, rates[scene], "frames/s", RunnerFramesGoal);
            else if (scene == CourseScene) table.AtLeast(figure, rates[scene], "frames/s", CourseFramesGoal);
            else table.Info(figure, rates[scene], "frames/s");
            if (scene == RunnerScene) table.RatioAtLeast($"window.scene.{scene}.frames_per_s_against_the_trial", rates[scene], "frames/s", TrialFigure, trial, RunnerTimesTrialGoal);
            else table.RatioInfo($"window.scene.{scene}.frames_per_s_against_the_trial", rates[scene], "frames/s", TrialFigure, trial);
        }
        table.RatioAtLeast($"window.scene.{CourseScene}.frames_per_s_against_the_runner", rates[CourseScene], "frames/s", Figure(RunnerScene), rates[RunnerScene], CourseTimesRunnerGoal);
        // Each start beside the same host starting the game's assembly only to print its version,
        // by turns, so a busy machine slows both.
        var (first, runtime) = (new Rounds(), new Rounds());
        for (var round = 0; round < Rounds.Default; round++)
        {
            runtime.Add(RuntimeStart());
            first.Add(Trial(["--game-scene", HomeScene.ToString(CultureInfo.InvariantCulture), "--frames", "2"]).FirstFrame);
        }
        table.Info(RuntimeFigure, runtime, "s");
        table.Info("window.start_to_first_frame", first, "s");
        table.RatioAtMost("window.start_to_first_frame_against_the_runtime_start", first, "s", RuntimeFigure, runtime, FirstFrameTimesRuntimeGoal);
        foreach (var scene in scenes) table.Info($"window.scene.{scene}.working_set", memory[scene], "MB");
    }

    private static string Figure(int scene) => $"window.scene.{scene}.frames_per_s_uncapped";

    /// <summary>A scene its bot plays gets ten seconds of play; any other draws 900 frames as it starts.</summary>
    private static string[] SceneArgs(int scene, string? bot) => bot is null
        ? ["--game-scene", scene.ToString(CultureInfo.InvariantCulture), "--frames", "900", "--fps-cap", "0"]
        : ["--game-scene", scene.ToString(CultureInfo.InvariantCulture), "--bot", bot, "--seconds", "10", "--fps-cap", "0"];

    /// <summary>
    /// The game's assembly started as the trials are, through the same host, asked only for its
    /// version: the runtime's start and end, nothing of the game.
    /// </summary>
    private static double RuntimeStart()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "gatebreaker.dll"));
        start.ArgumentList.Add("--version");
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var seconds = watch.Elapsed.TotalSeconds;
        if (process.ExitCode != 0) throw new InvalidOperationException($"the game's --version failed ({process.ExitCode}): {stdout}{stderr.Result}");
        return seconds;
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
