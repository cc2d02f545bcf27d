using System.Diagnostics;

namespace Gatebreaker.Desktop.Tests;

/// <summary>Runs the built game as its own process (a window run must not share the test host's process).</summary>
internal static class GameProcess
{
    public static (int Code, string Log) Run(string[] args, bool withoutDisplay = false, IReadOnlyDictionary<string, string?>? environment = null, string program = "gatebreaker.dll")
    {
        using var process = Start(args, withoutDisplay, environment, program);
        return Finish(process, args);
    }

    /// <summary>Starts the game (or another program of the build, such as the benchmarks) and leaves it running; its output is read as it comes.</summary>
    public static Process Start(string[] args, bool withoutDisplay = false, IReadOnlyDictionary<string, string?>? environment = null, string program = "gatebreaker.dll")
    {
        // Through env, which puts Ctrl+C back to its default: a test run started in the background
        // (nohup, a CI job) hands its children SIGINT ignored, and the game rightly keeps it so.
        var start = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add("--default-signal=INT");
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (var a in args) start.ArgumentList.Add(a);
        if (withoutDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        var process = Process.Start(start)!;
        var log = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Logs.Add(process, log);
        return process;
    }

    /// <summary>Sends the game Ctrl+C and waits for it to end.</summary>
    public static (int Code, string Log) Interrupt(Process process)
    {
        using (var kill = Process.Start("kill", ["-INT", process.Id.ToString()])) kill.WaitForExit();
        return Finish(process, ["(interrupted)"]);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Process, System.Text.StringBuilder> Logs = [];

    /// <summary>Waits for a started game to end by itself.</summary>
    public static (int Code, string Log) Finish(Process process) => Finish(process, ["(started)"]);

    private static (int Code, string Log) Finish(Process process, string[] args)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"gatebreaker {string.Join(' ', args)} did not finish in 60 s");
        }
        process.WaitForExit();
        var log = Logs.TryGetValue(process, out var b) ? b : new();
        lock (log) return (process.ExitCode, log.ToString());
    }
}
