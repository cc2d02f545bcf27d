using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Engine.Tests.Reporting;

/// <summary>
/// A child process gives the analytics client events through the game's outbox and prints each
/// as the call returns; it is killed (SIGKILL) at random moments. After every kill the outbox
/// must open and hold every printed event once, in the order given, and nothing else but the one
/// that was under way.
/// </summary>
[Trait("Category", "Slow")]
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
                var lines = KilledWriter.RunAndKill(dir, next, TimeSpan.FromMilliseconds(random.Next(5, 80)), "outbox", "event");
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
}
