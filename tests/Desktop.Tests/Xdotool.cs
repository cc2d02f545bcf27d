using System.Diagnostics;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// Drives the real window as a player's mouse and keys would, through xdotool on the virtual
/// screen (X's test extension: the events come in as from a device).
/// </summary>
internal static class Xdotool
{
    /// <summary>Skips a window input test that cannot run here: it needs a display and xdotool.</summary>
    public static void NeedIt()
    {
        WindowTests.NeedDisplay();
        Assert.SkipWhen(Find("xdotool") is null, "xdotool is not installed (.ci/run installs it)");
    }

    /// <summary>Waits for the game's window to be mapped (at most 60 s); false when it never came.</summary>
    public static bool WaitForWindow(Process game)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed.TotalSeconds < 60 && !game.HasExited)
        {
            var (code, found) = Run("search", "--onlyvisible", "--pid", game.Id.ToString(), "--name", "^Gatebreaker$");
            if (code == 0 && found.Trim().Length > 0) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>Runs one xdotool command line (several commands may be chained in it).</summary>
    public static void Do(params string[] args)
    {
        var (code, output) = Run(args);
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({code}): {output}");
    }

    private static (int Code, string Output) Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }

    private static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, program)).FirstOrDefault(File.Exists);
}
