using System.Text.RegularExpressions;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// A session recorded in the window is a replay: played again headless and in the window, from the
/// stored settings it started with, it runs the same triggers, buttons, HUD texts and stored
/// values, frame for frame; a recording of another version or without its replay line is refused.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowTests.Collection)]
public class ReplayTests
{
    [Fact]
    public void A_recorded_window_session_replays_the_same_headless_and_in_the_window()
    {
        Xdotool.NeedIt();
        using var folder = new TempFolder();
        var data = folder.File("data");
        var session = folder.File("session.jsonl");
        var play = WindowInputTests.ClickTarget(Path.Combine(AppContext.BaseDirectory, "content"), 0, "Play Button");
        // The session starts from stored settings of its own: J steers left.
        var bind = folder.Write("bind.jsonl", """
            {"t": 0.5, "click": "Settings Panel Key0"}
            {"t": 1.0, "key": "J", "state": "down"}
            {"t": 1.1, "key": "J", "state": "up"}
            """);
        var (bound, bindLog) = GameProcess.Run(["--headless", "--scene", "8", "--seconds", "2", "--input", bind, "--data-dir", data]);
        Assert.True(bound == 0, bindLog);

        var recorded = WindowInputTests.PlayInWindow(["--seconds", "6", "--record-input", session, "--trace", folder.File("session.trace"), "--data-dir", data],
            folder.File("session.trace"), () =>
            {
                Xdotool.Do("mousemove", $"{play.X}", $"{play.Y}", "click", "1");
                Thread.Sleep(600);
                Xdotool.Do("mousemove", "640", "700", "keydown", "j");
                Thread.Sleep(1200);
                Xdotool.Do("keyup", "j", "mousemove", "1000", "400", "mousedown", "1");
                Thread.Sleep(800);
                Xdotool.Do("mouseup", "1");
            });
        var (headlessCode, headlessLog) = GameProcess.Run(["replay", session, "--headless", "--trace", folder.File("headless.trace")]);
        Assert.True(headlessCode == 0, headlessLog);
        // The player's mouse, moved all over the window meanwhile, must not reach the replay.
        var windowed = WindowInputTests.PlayInWindow(["replay", session, "--trace", folder.File("window.trace")], folder.File("window.trace"),
            () => Xdotool.Do("mousemove", "100", "650", "click", "1", "mousemove", "1180", "650", "click", "1"));

        Assert.Contains(recorded, r => r.Is("button", "operation", "leftpress"));
        var expected = Played(recorded);
        Assert.True(expected.Count > 20, $"the session did {expected.Count} things");
        Assert.Equal(expected, Played(TraceRecord.ReadAll(folder.File("headless.trace"))));
        Assert.Equal(expected, Played(windowed));
    }

    [Fact]
    public void An_ordinary_window_session_keeps_its_last_runner_run_which_replays_the_same_headless_and_in_the_window()
    {
        Xdotool.NeedIt();
        using var folder = new TempFolder();
        var data = folder.File("data");
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var play = WindowInputTests.ClickTarget(content, 0, "Play Button");
        var runner = WindowInputTests.ClickTarget(content, 1, "Mode Runner");

        // At the window's own pace (nothing caps it): a run, a setting changed on the pause overlay's
        // settings page, its MENU, then a second run.
        var recorded = WindowInputTests.PlayInWindow(["--seconds", "12", "--trace", folder.File("session.trace"), "--data-dir", data],
            folder.File("session.trace"), () =>
            {
                Xdotool.Do("mousemove", $"{play.X}", $"{play.Y}", "click", "1");
                Thread.Sleep(400);
                Xdotool.Do("keydown", "Left");
                Thread.Sleep(700);
                Xdotool.Do("keyup", "Left", "mousemove", "1000", "400", "mousedown", "1");
                Thread.Sleep(500);
                // Paused: SETTINGS, music one step down, the page closed, then MENU.
                Xdotool.Do("mouseup", "1", "key", "--delay", "150", "Escape", "Down", "Down", "Return", "Down", "Return", "Escape", "Down", "Return");
                Thread.Sleep(1500);
                Xdotool.Do("mousemove", $"{runner.X}", $"{runner.Y}", "click", "1");
                Thread.Sleep(2200);
                Xdotool.Do("mousemove", $"{play.X}", $"{play.Y}", "click", "1");
                Thread.Sleep(300);
                Xdotool.Do("keydown", "Right");
                Thread.Sleep(600);
                Xdotool.Do("keyup", "Right");
            });
        Assert.Equal([0, 1, 0], recorded.Where(r => r.Kind == "scene").Select(r => (int)r.Number("index")));
        Assert.Equal(2, recorded.Count(r => r.Is("button", "operation", "clikdk")));
        Assert.Single(recorded, r => r.Stores("musicCut"));

        var kept = Path.Combine(data, "replays", "runner.jsonl");
        Assert.True(File.Exists(kept), "no runner run was kept");
        var header = File.ReadLines(kept).First();
        Assert.Matches("\"watchFrom\":[1-9]", header);
        var steps = File.ReadLines(kept).Count(l => l.Contains("\"step\"", StringComparison.Ordinal));
        Assert.True(steps > 100, $"{steps} drawn frames kept");

        var (headlessCode, headlessLog) = GameProcess.Run(["replay", kept, "--headless", "--trace", folder.File("headless.trace")]);
        Assert.True(headlessCode == 0, headlessLog);
        var windowed = WindowInputTests.PlayInWindow(["replay", kept, "--trace", folder.File("window.trace")], folder.File("window.trace"),
            () => Xdotool.Do("mousemove", "100", "650", "click", "1"));

        var expected = Played(recorded);
        Assert.True(expected.Count > 20, $"the session did {expected.Count} things");
        Assert.Equal(expected, Played(TraceRecord.ReadAll(folder.File("headless.trace"))));
        Assert.Equal(expected, Played(windowed));
    }

    [Fact]
    public void A_recording_of_another_version_or_a_plain_script_is_refused_with_why()
    {
        using var folder = new TempFolder();
        var other = folder.Write("other.jsonl", """
            {"replay":{"version":"0.0.1","seed":1,"fps":60,"scene":0,"frames":60,"width":1280,"height":720,"settings":{}}}
            {"t": 0.5, "click": "Play Button"}
            """);
        var plain = folder.Write("plain.jsonl", """{"t": 0.5, "click": "Play Button"}""");

        var (otherCode, otherLog) = GameProcess.Run(["replay", other, "--headless"]);
        var (plainCode, plainLog) = GameProcess.Run(["replay", plain, "--headless"]);

        Assert.NotEqual(0, otherCode);
        Assert.Matches(new Regex("recorded by version 0\\.0\\.1 and this is \\S+: a recording plays back only in the version that made it"), otherLog);
        Assert.NotEqual(0, plainCode);
        Assert.Contains("no replay line", plainLog);
    }

    /// <summary>What the run did, by frame: the triggers, buttons, HUD texts and stored values.</summary>
    private static List<string> Played(IReadOnlyList<TraceRecord> records) =>
        [.. records.Where(r => r.Kind is "trigger" or "button" or "hud" or "store").Select(r => Regex.Replace(r.Fields.GetRawText(), "\"t\":[^,]*,", ""))];
}
