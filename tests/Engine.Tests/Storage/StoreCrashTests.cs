using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Engine.Tests.Storage;

/// <summary>
/// A child process writes stored settings through the game's store and prints each write as the
/// call returns; it is killed (SIGKILL) at random moments. After every kill the store must open,
/// hold every printed write, and hold no torn value: each int key holds a whole write of its
/// own, and its float twin the same write's value.
/// </summary>
[Trait("Category", "Slow")]
public class StoreCrashTests
{
    private const int Kills = 50;
    private const int Keys = 40;

    [Fact]
    public void Every_write_that_returned_survives_a_kill_at_any_moment()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gatebreaker-crash-" + Guid.NewGuid().ToString("N"));
        var random = new Random(16);
        var next = 0L;
        // What each key must hold: its last printed write, or what the store held at the last check.
        var expected = new (long Int, float Float)?[Keys];
        try
        {
            for (var kill = 0; kill < Kills; kill++)
            {
                var lines = KilledWriter.RunAndKill(dir, next, TimeSpan.FromMilliseconds(random.Next(5, 150)), null, "write");
                foreach (var i in lines) expected[i % Keys] = (i, i + 0.5f);
                // The write after the last printed one was under way at the kill: it may have landed, whole or in part.
                var underWay = lines[^1] + 1;

                var log = new List<LogLine>();
                var logger = Log.Quiet();
                logger.Line += log.Add;
                using (var store = SqliteSettingsStore.Open(dir, logger))
                {
                    Assert.Empty(log);
                    for (var k = 0; k < Keys; k++)
                    {
                        if (expected[k] is not { } want) continue;
                        var (wantInt, wantFloat) = want;
                        var inFlight = underWay % Keys == k;
                        var held = store.GetInt($"k{k}");
                        var twin = store.GetFloat($"f{k}");
                        Assert.True(held == wantInt || (inFlight && held == underWay), $"after kill {kill}: k{k} holds {held}, its last printed write is {wantInt}");
                        Assert.True(twin == wantFloat || (inFlight && twin == underWay + 0.5f), $"after kill {kill}: f{k} holds {twin}, its last printed write is {wantFloat}");
                        expected[k] = (held, twin);
                    }
                }
                next = underWay + 1;
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
