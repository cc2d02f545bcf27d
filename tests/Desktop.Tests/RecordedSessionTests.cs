using System.Text.RegularExpressions;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// A player's session in the real window, recorded with --record-input, replays headless with
/// the same seed to the same triggers, progression, stored settings and button presses, frame
/// for frame: this is how a bug seen in the window becomes a test.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowTests.Collection)]
public partial class RecordedSessionTests(ITestOutputHelper output)
{
    private static readonly string[] Compared = ["trigger", "progression", "store", "button", "scene"];

    [Fact]
    public void A_recorded_window_session_replays_headless_to_the_same_trace()
    {
        Xdotool.NeedIt();
        using var folder = new TempFolder();
        var recording = folder.File("session.jsonl");
        var windowTrace = folder.File("window.jsonl");
        var play = WindowInputTests.ClickTarget(Path.Combine(AppContext.BaseDirectory, "content"), 0, "Play Button");

        var windowRun = WindowInputTests.PlayInWindow(["--seed", "5", "--seconds", "6", "--record-input", recording,
            "--trace", windowTrace, "--data-dir", folder.File("window-data")], windowTrace, () =>
        {
            Xdotool.Do("mousemove", $"{play.X}", $"{play.Y}");
            Thread.Sleep(200);
            Xdotool.Do("mousedown", "1", "mouseup", "1");
            Thread.Sleep(300);
            Xdotool.Do("keydown", "Left");
            Thread.Sleep(900);
            Xdotool.Do("keyup", "Left");
            // The right-hand button, held with the mouse.
            Xdotool.Do("mousemove", "1170", "610", "mousedown", "1");
            Thread.Sleep(700);
            Xdotool.Do("mouseup", "1");
            Thread.Sleep(200);
            Xdotool.Do("key", "Right");
        }, out var log);
        var frames = FramesOfReplay().Match(log);
        Assert.True(frames.Success, $"the run did not say how to replay it:\n{log}");
        output.WriteLine(File.ReadAllText(recording));

        var replayTrace = folder.File("replay.jsonl");
        var (code, _, stderr) = CommandLine.Run("--headless", "--seed", "5", "--fps", "60", "--frames", frames.Groups[1].Value,
            "--input", recording, "--trace", replayTrace, "--data-dir", folder.File("replay-data"));
        Assert.True(code == 0, stderr);

        var inWindow = Comparable(windowRun);
        var replayed = Comparable(TraceRecord.ReadAll(replayTrace));
        Assert.Contains(inWindow, r => r.Contains("\"clikdk\""));
        Assert.Contains(inWindow, r => r.Contains("\"leftpress\""));
        Assert.Contains(inWindow, r => r.Contains("\"rightpress\""));
        Assert.Equal(inWindow, replayed);
    }

    /// <summary>Each compared record whole, as its line reads: time, frame, scene and fields.</summary>
    private static List<string> Comparable(IEnumerable<TraceRecord> records) =>
        [.. records.Where(r => Compared.Contains(r.Kind)).Select(r => r.Fields.GetRawText())];

    [GeneratedRegex(@"replay it.*--frames (\d+)")]
    private static partial Regex FramesOfReplay();
}
