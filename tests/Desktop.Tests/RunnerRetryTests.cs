using Gatebreaker.Game.Runner;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The failure road of a runner attempt, played by a script through the on-screen buttons: steer
/// into a "-" gate with a counter of 1, fail, retry, and start the same level again.
/// </summary>
public class RunnerRetryTests
{
    // Seed 5 draws world 3, whose right-hand gates take away: holding the right button runs the
    // counter out at the first pair.
    internal const int Seed = 5;
    private static readonly float World3SpawnZ = RunnerWorlds.Get(3).Spawn.Z;

    /// <summary>An input script that fails level 1 with seed <see cref="Seed"/> by 5 s and clicks <paramref name="then"/> at 5.5 s.</summary>
    internal static string FailThenClick(string then) => $$"""
        {"t": 0.6, "click": "Play Button"}
        {"t": 0.7, "pointer": "down", "at": [1170, 610]}
        {"t": 5, "pointer": "up"}
        {"t": 5.5, "click": "{{then}}"}
        """;

    [Fact]
    public void Running_out_before_the_finish_fails_and_retry_starts_the_same_level_a_second_later()
    {
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");
        var input = folder.Write("input.jsonl", FailThenClick("Retry Button"));

        var (code, stdout, stderr) = CommandLine.Run("--headless", "--seed", Seed.ToString(), "--seconds", "8",
            "--input", input, "--trace", trace, "--data-dir", folder.File("data"));

        Assert.True(code == 0, stderr);
        Assert.Contains("0 scene errors logged", stdout);
        var records = TraceRecord.ReadAll(trace);
        var spawn = records.First(r => r.Stores("z1"));
        Assert.True(Math.Abs(spawn.Number("value") - World3SpawnZ) < 1e-3, $"seed {Seed} no longer draws world 3: {spawn}");

        var progression = records.Where(r => r.Kind == "progression").Select(r => $"{r.Text("status")} {r.Text("p2")}").ToList();
        Assert.Equal(["Start Level1", "Fail Level1", "Start Level1"], progression);
        Assert.Contains(records, r => r.Is("trigger", "object", "Fail Panel") && r.Text("name") == "on");

        var retry = records.Single(r => r.Is("button", "operation", "nextperdeu"));
        var reload = records.Single(r => r.Kind == "scene" && r.T > 0);
        Assert.InRange(reload.T - retry.T, 1 - 0.04, 1 + 0.04);
        // A retry keeps the level: nothing stores "nivel".
        Assert.DoesNotContain(records, r => r.Stores("nivel"));
    }
}
