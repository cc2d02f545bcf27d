namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The first seconds of the runner as a new player meets them: one press on PLAY and no steering
/// at all. The course is forgiving there, so the player has time to read the steering hint.
/// </summary>
public class FirstLevelTests
{
    [Theory]
    [InlineData(3)] // world 2, whose gate sides are mirrored
    [InlineData(5)] // world 3
    public void A_runner_who_never_steers_grows_at_the_first_gate_and_lasts_past_the_first_choices(int seed)
    {
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");
        var input = folder.Write("input.jsonl", """{"t": 0.5, "click": "Play Button"}""");

        var (code, _, stderr) = CommandLine.Run("--headless", "--seed", $"{seed}", "--seconds", "9",
            "--input", input, "--trace", trace, "--data-dir", folder.File("data"));

        Assert.True(code == 0, stderr);
        var records = TraceRecord.ReadAll(trace);
        Assert.DoesNotContain(records, r => r.Is("progression", "status", "Fail"));
        var firstGate = records.First(r => r.Kind == "trigger" && r.Text("object") == "Blob");
        Assert.Equal("on", firstGate.Text("name"));
        Assert.Contains(records, r => r.Kind == "trigger" && r.Text("object") == "Steer Hint" && r.Text("name") == "on");
    }
}
