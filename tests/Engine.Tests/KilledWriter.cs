using System.Diagnostics;
using System.Globalization;

namespace Gatebreaker.Engine.Tests;

/// <summary>
/// The store writer as a child process: it writes numbered items through a store in a folder and
/// prints each number as the call returns; it is killed (SIGKILL) a while after its first line.
/// </summary>
internal static class KilledWriter
{
    /// <summary>
    /// Starts the writer at item <paramref name="first"/> (with <paramref name="mode"/> when it is
    /// not the settings store), kills it <paramref name="after"/> its first printed item; returns what it printed.
    /// </summary>
    public static List<long> RunAndKill(string dir, long first, TimeSpan after, string? mode, string item)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Gatebreaker.StoreWriter.dll"));
        start.ArgumentList.Add(dir);
        start.ArgumentList.Add(first.ToString(CultureInfo.InvariantCulture));
        if (mode is not null) start.ArgumentList.Add(mode);
        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        var lines = new List<long>();
        var firstLine = new TaskCompletionSource();
        var reader = Task.Run(() =>
        {
            // Only whole lines count: a line cut by the kill was not printed.
            while (child.StandardOutput.ReadLine() is { } line)
            {
                if (!long.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out var i)) continue;
                lock (lines) lines.Add(i);
                firstLine.TrySetResult();
            }
            firstLine.TrySetResult();
        });
        Assert.True(firstLine.Task.Wait(TimeSpan.FromSeconds(30)), "the writer printed nothing in 30 s");
        Thread.Sleep(after);
        child.Kill();
        child.WaitForExit();
        reader.Wait();
        Assert.True(lines.Count > 0, $"the writer printed no {item}: {errors.Result}");
        lock (lines) return [.. lines];
    }
}
