namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// An input script of keys only plays the runner as the same keys do in the window: Enter
/// presses PLAY, and a held arrow holds its steering button.
/// </summary>
public class ScriptedKeysTests
{
    // Seed 5 draws world 3, whose right-hand gates take away: steering right fails at the first
    // pair, steering left runs on.
    private const int Seed = 5;

    [Theory]
    [InlineData("Right", "rightpress", true)]
    [InlineData("Left", "leftpress", false)]
    public void Enter_starts_the_run_and_a_held_arrow_steers_it(string arrow, string steering, bool fails)
    {
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");
        var input = folder.Write("keys.jsonl", $$"""
            {"t": 0.6, "key": "Enter", "state": "down"}
            {"t": 0.65, "key": "Enter", "state": "up"}
            {"t": 0.7, "key": "{{arrow}}", "state": "down"}
            {"t": 5, "key": "{{arrow}}", "state": "up"}
            """);

        var (code, _, stderr) = CommandLine.Run("--headless", "--seed", Seed.ToString(), "--seconds", "6",
            "--input", input, "--trace", trace, "--data-dir", folder.File("data"));

        Assert.True(code == 0, stderr);
        var records = TraceRecord.ReadAll(trace);
        var keys = records.Where(r => r.Kind == "input").Select(r => $"{r.Text("op")} {r.Text("key")}");
        Assert.Equal(["key_down Enter", "key_up Enter", $"key_down {arrow}", $"key_up {arrow}"], keys);
        var play = records.Single(r => r.Is("button", "operation", "clikdk"));
        Assert.Equal("Play Button", play.Text("object"));
        var steer = records.Single(r => r.Is("button", "operation", steering));
        Assert.True(steer.T > play.T && steer.T < 0.75, $"the steering button was pressed at {steer}");
        var failed = records.Any(r => r.Is("progression", "status", "Fail"));
        Assert.True(failed == fails, $"holding {arrow}: the level {(failed ? "failed" : "did not fail")}");
    }

    [Fact]
    public void A_scene_button_with_a_key_of_its_own_is_pressed_by_that_key_in_a_script()
    {
        using var content = KeyScene.Content();
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");
        var input = folder.Write("keys.jsonl", """
            {"t": 0.2, "key": "Enter", "state": "down"}
            {"t": 0.25, "key": "Enter", "state": "up"}
            {"t": 0.5, "key": "Q", "state": "down"}
            {"t": 0.55, "key": "Q", "state": "up"}
            """);

        var (code, _, stderr) = CommandLine.Run("--headless", "--seconds", "1", "--content", content.Path,
            "--input", input, "--trace", trace);

        Assert.True(code == 0, stderr);
        var pressed = TraceRecord.ReadAll(trace).Where(r => r.Kind == "button").Select(r => r.Text("object"));
        // Enter is a default key, and the Q button has its own: Enter finds the other one.
        Assert.Equal(["Enter Button", "Q Button"], pressed);
    }
}
