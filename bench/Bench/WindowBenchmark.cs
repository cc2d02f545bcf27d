using System.Diagnostics;
using System.Globalization;
using Gatebreaker.Desktop.Window;

namespace Gatebreaker.Bench;

/// <summary>
/// The window: uncapped frames a second at 1280x720 with 2,000 lit objects on screen (goal 60+),
/// and seconds from process start to the first drawn frame (goal under 1.5). Each run is its own
/// process, as a player's is; run it under xvfb-run where there is no display.
/// </summary>
internal static class WindowBenchmark
{
    public static void Run()
    {
        if (!WindowFrontEnd.DisplayAvailable())
        {
            Console.WriteLine($"window: skipped ({WindowFrontEnd.NoDisplayMessage})");
            return;
        }
        var fps = Enumerable.Range(0, 3).Select(_ => Trial(TrialScene.Crowd, 900).Fps).Order().ToArray();
        var first = Enumerable.Range(0, 5).Select(_ => Trial(TrialScene.Plain, 2).FirstFrame).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window: {TrialScene.CrowdSize} lit objects at 1280x720, uncapped: {fps[1]:F0} frames/s (median of 3; {fps[0]:F0}-{fps[^1]:F0}), goal 60+"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window: process start to first drawn frame: {first[2]:F2} s (median of 5; {first[0]:F2}-{first[^1]:F2}), goal < 1.5 s"));
    }

    private static (double Fps, double FirstFrame) Trial(int scene, int frames)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "gatebreaker.dll"), WindowTrial.Flag,
                     "--scene", scene.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--uncapped" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // "frames N fps F first_frame_s S"
        var words = stdout.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var fps = Array.IndexOf(words, "fps");
        var first = Array.IndexOf(words, "first_frame_s");
        if (process.ExitCode != 0 || fps < 0 || first < 0)
            throw new InvalidOperationException($"window trial failed ({process.ExitCode}): {stdout}{stderr.Result}");
        return (double.Parse(words[fps + 1], CultureInfo.InvariantCulture), double.Parse(words[first + 1], CultureInfo.InvariantCulture));
    }
}
