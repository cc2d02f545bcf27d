using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Gatebreaker.Bench.Table;
using Gatebreaker.Desktop.Window;

namespace Gatebreaker.Bench;

/// <summary>
/// The start of the game as players get it: the release build for this machine (self-contained,
/// ReadyToRun), published afresh, started as its own process from a fresh data folder; the time
/// from the process's start to the first frame done, in the window and headless.
/// </summary>
public sealed class StartBenchmark : Benchmark
{
    private const int Rounds = 7;

    public override string Name => "start";

    public override string Description => "the published game's start: process start to the first frame, window and headless";

    public override void Run(BenchTable table)
    {
        var folder = Directory.CreateTempSubdirectory("gatebreaker-start-").FullName;
        try
        {
            var game = Publish(folder);
            var headless = new List<double>();
            var window = new List<double>();
            // Window and headless by turns, so both meet the same moments of a shared machine.
            for (var i = 0; i < Rounds; i++)
            {
                headless.Add(FirstFrame(game, folder, i, ["--headless", "--frames", "1"]));
                if (WindowFrontEnd.DisplayAvailable()) window.Add(FirstFrame(game, folder, i, ["--frames", "2", "--mute"]));
            }
            if (window.Count > 0) table.AtMost("start.published.window.first_frame", Median(window), "s", 0.5);
            table.AtMost("start.published.headless.first_frame", Median(headless), "s", 0.5);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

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
