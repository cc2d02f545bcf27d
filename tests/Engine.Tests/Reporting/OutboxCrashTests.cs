using System.Diagnostics;
using System.Globalization;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Reporting.Outbox;

namespace Gatebreaker.Engine.Tests.Reporting;

/// <summary>
/// A child process gives the analytics client events through the game's outbox and prints each
/// as the call returns; it is killed (SIGKILL) at random moments. After every kill the outbox
/// must open and hold every printed event once, in the order given, and nothing else but the one
/// that was under way.
/// </summary>
public class OutboxCrashTests
{
    private const int Kills = 10;

    [Fact]
    public void Every_event_whose_call_returned_survives_a_kill_at_any_moment_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gatebreaker-outbox-crash-" + Guid.NewGuid().ToString("N"));
        var random = new Random(23);
        var printed = new List<long>();
        var next = 0L;
        try
        {
            for (var kill = 0; kill < Kills; kill++)
            {
                var lines = RunAndKill(dir, next, TimeSpan.FromMilliseconds(random.Next(5, 80)));
                printed.AddRange(lines);
                var underWay = lines[^1] + 1;

                var log = new List<LogLine>();
                var logger = Log.Quiet();
                logger.Line += log.Add;
                using (EventOutbox.Open(dir, logger))
                {
                    // Only a line cut short by the kill may be noted.
                    Assert.All(log, l => Assert.Contains("cut-short", l.Message));
                }
                var events = EventOutbox.ReadAll(dir)!;
                var kept = events.Select(e => (long)e.GameTime).ToList();
                if (kept.Count == printed.Count + 1 && kept[^1] == underWay) printed.Add(underWay);
                Assert.True(printed.SequenceEqual(kept), $"after kill {kill}: {kept.Count} kept, {printed.Count} printed");
                Assert.Equal(kept.Count, events.Select(e => e.Id).Distinct().Count());
                next = underWay + 1;
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Starts the writer at event <paramref name="first"/>, kills it <paramref name="after"/> its first printed event; returns what it printed.</summary>
    private static List<long> RunAndKill(string dir, long first, TimeSpan after)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Gatebreaker.StoreWriter.dll"));
        start.ArgumentList.Add(dir);
        start.ArgumentList.Add(first.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add("outbox");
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
        Assert.True(lines.Count > 0, $"the writer printed no event: {errors.Result}");
        lock (lines) return [.. lines];
    }
}
