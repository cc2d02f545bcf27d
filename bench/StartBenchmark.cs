using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Gatebreaker.Bench.Table;
using Gatebreaker.Desktop.Window;

namespace Gatebreaker.Bench;

/// <summary>
/// The start of the game as players get it: the release build for this machine (self-contained,
/// ReadyToRun), published afresh, started as its own process from a fresh data folder; the time
/// from the process's start to the first frame done, in the window and headless, seven times by
/// turns beside the same executable asked only for its version (the runtime's own start).
/// </summary>
public sealed class StartBenchmark : Benchmark
{
    private const int StartRounds = 7;
    // Half a second where the runtime alone starts and ends in 0.04 s here, as on a quiet machine.
    private const double TimesRuntimeGoal = 12;

    public override string Name => "start";

    public override string Description => "the published game's start: process start to the first frame, window and headless";

    public override void Run(BenchTable table)
    {
        var folder = Directory.CreateTempSubdirectory("gatebreaker-start-").FullName;
        try
        {
            var game = Publish(folder);
            var (runtime, headless, window) = (new Rounds(), new Rounds(), new Rounds());
            var display = WindowFrontEnd.DisplayAvailable();
            // The runtime's own start, headless and the window by turns, so all three meet the same
            // moments of a shared machine.
            for (var i = 0; i < StartRounds; i++)
            {
                runtime.Add(RuntimeStart(game));
                headless.Add(FirstFrame(game, folder, i, ["--headless", "--frames", "1"]));
                if (display) window.Add(FirstFrame(game, folder, i, ["--frames", "2", "--mute"]));
            }
            table.Info("start.published.runtime_start", runtime, "s");
            if (display)
            {
                table.Info("start.published.window.first_frame", window, "s");
                table.RatioAtMost("start.published.window.first_frame_against_the_runtime_start", window, "s", "start.published.runtime_start", runtime, TimesRuntimeGoal);
            }
            table.Info("start.published.headless.first_frame", headless, "s");
            table.RatioAtMost("start.published.headless.first_frame_against_the_runtime_start", headless, "s", "start.published.runtime_start", runtime, TimesRuntimeGoal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The same executable asked only for its version: the process, the runtime and the game's
    /// assembly started and ended, and nothing of the game. A busy machine slows it as it slows
    /// the game's start, so the start is judged against it.
    /// </summary>
    private static double RuntimeStart(string game)
    {
        var watch = Stopwatch.StartNew();
        Run(game, ["--version"]);
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>Publishes the game as the release does, for this machine; returns the executable.</summary>
    private static string Publish(string folder)
    {
        var project = typeof(StartBenchmark).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GameProject").Value!;
        var output = Path.Combine(folder, "game");
        var rid = (OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux")
            + "-" + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
        Run("dotnet", ["publish", project, "-c", "Release", "-r", rid, "--self-contained", "-p:PublishReadyToRun=true", "-p:DebugType=none", "-o", output, "-v", "quiet", "-nologo"]);
        return Path.Combine(output, OperatingSystem.IsWindows() ? "gatebreaker.exe" : "gatebreaker");
    }

    private static double FirstFrame(string game, string folder, int round, string[] args)
    {
        var data = Path.Combine(folder, $"data-{round}-{args.Length}");
        var output = Run(game, [.. args, "--time-start", "--data-dir", data]);
        Directory.Delete(data, recursive: true);
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("first_frame_s ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"{game} said no first frame: {output}");
        return double.Parse(line["first_frame_s ".Length..], CultureInfo.InvariantCulture);
    }

    private static string Run(string file, string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({process.ExitCode}): {stdout}{stderr.Result}");
        return stdout;
    }
}
