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
    public void Watch_replay_plays_the_run_in_the_window_as_the_headless_replay_does_and_the_game_goes_on_where_it_stood_with_its_data_untouched()
    {
        Xdotool.NeedIt();
        using var folder = new TempFolder();
        var data = folder.File("data");
        var trace = folder.File("session.trace");
        var play = WindowInputTests.ClickTarget(Path.Combine(AppContext.BaseDirectory, "content"), 0, "Play Button");
        Dictionary<string, byte[]> paused = [], watching = [], back = [];

        // A run steered left, paused; WATCH REPLAY (the fourth entry), played to its end, back at the
        // pause menu; resumed and steered right, until the seconds (the paused ones too) end it.
        var recorded = WindowInputTests.PlayInWindow(["--seconds", "9", "--trace", trace, "--data-dir", data], trace, () =>
        {
            Xdotool.Do("mousemove", $"{play.X}", $"{play.Y}", "click", "1");
            Thread.Sleep(400);
            Xdotool.Do("keydown", "Left");
            Thread.Sleep(700);
            Xdotool.Do("keyup", "Left");
            Thread.Sleep(400);
            Xdotool.Do("key", "Escape");
            Thread.Sleep(300);
            paused = Files(data);
            Xdotool.Do("key", "--delay", "150", "Down", "Down", "Down", "Down", "Return");
            Thread.Sleep(1500);
            watching = Files(data);
            Thread.Sleep(4000);
            back = Files(data);
            Xdotool.Do("key", "Escape", "keydown", "Right");
            Thread.Sleep(500);
            Xdotool.Do("keyup", "Right");
        });

        // What the window showed, against the headless replay of the run as it was kept to be watched.
        var kept = folder.Write("kept.jsonl", System.Text.Encoding.UTF8.GetString(watching[Path.Combine("replays", "runner.jsonl")]));
        var (headlessCode, headlessLog) = GameProcess.Run(["replay", kept, "--headless", "--trace", folder.File("headless.trace")]);
        Assert.True(headlessCode == 0, headlessLog);
        var watched = Played(TraceRecord.ReadAll(folder.File("session.replay.trace")));
        Assert.Contains(watched, r => r.Contains("leftpress", StringComparison.Ordinal));
        Assert.Equal(Played(TraceRecord.ReadAll(folder.File("headless.trace"))), watched);

        // The player's data: the replay and the way back wrote nothing; before it, only the run kept to be watched changed.
        Assert.Equal(watching.Keys.Order(), back.Keys.Order());
        foreach (var (file, bytes) in watching)
            Assert.True(bytes.AsSpan().SequenceEqual(back[file]), $"{file} changed while the replay played");
        foreach (var (file, bytes) in paused.Where(f => !f.Key.StartsWith("replays", StringComparison.Ordinal)))
            Assert.True(bytes.AsSpan().SequenceEqual(back[file]), $"{file} changed between the pause and the way back");

        // The game went on from where it stood, with its own keys: steered right after the way back.
        var watch = recorded.ToList().FindIndex(r => r.Is("replay", "op", "watch"));
        var returned = recorded.ToList().FindIndex(r => r.Is("replay", "op", "back"));
        Assert.True(watch >= 0 && returned > watch, "no watch and way back in the session's trace");
        Assert.DoesNotContain(recorded.Skip(watch), r => r.Kind == "scene");
        Assert.Contains(recorded.Skip(returned), r => r.Is("button", "operation", "rightpress"));
    }

    [Fact]
    public void After_an_older_run_watched_from_the_pause_menu_the_game_has_the_keys_bound_since_and_not_the_runs()
    {
        Xdotool.NeedIt();
        using var folder = new TempFolder();
        var data = folder.File("data");
        var trace = folder.File("session.trace");
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var play = WindowInputTests.ClickTarget(content, 0, "Play Button");
        var settings = WindowInputTests.ClickTarget(content, 1, "Settings Button");
        var (steerLeft, steerRight) = (WindowInputTests.ClickTarget(content, 8, "Settings Panel Key0"), WindowInputTests.ClickTarget(content, 8, "Settings Panel Key1"));

        // A run with the keys as they came, kept as the session ends.
        WindowInputTests.PlayInWindow(["--seconds", "3", "--trace", folder.File("run.trace"), "--data-dir", data], folder.File("run.trace"), () =>
        {
            Xdotool.Do("mousemove", $"{play.X}", $"{play.Y}", "click", "1");
            Thread.Sleep(400);
            Xdotool.Do("keydown", "Left");
            Thread.Sleep(700);
            Xdotool.Do("keyup", "Left");
        });
        // The next session binds J to steer left on the menu's settings, watches that run from the
        // pause menu (its world reads the keys it started with), then asks J for steer right.
        var recorded = WindowInputTests.PlayInWindow(["--scene", "1", "--seconds", "14", "--trace", trace, "--data-dir", data], trace, () =>
        {
            Xdotool.Do("mousemove", $"{settings.X}", $"{settings.Y}", "click", "1");
            Thread.Sleep(800);
            Xdotool.Do("mousemove", $"{steerLeft.X}", $"{steerLeft.Y}", "click", "1");
            Thread.Sleep(300);
            Xdotool.Do("key", "j");
            Thread.Sleep(300);
            Xdotool.Do("key", "--delay", "400", "Escape", "Escape");
            Xdotool.Do("key", "--delay", "150", "Down", "Down", "Down", "Down", "Return");
            Thread.Sleep(4500);
            Xdotool.Do("key", "Escape");
            Thread.Sleep(400);
            Xdotool.Do("mousemove", $"{settings.X}", $"{settings.Y}", "click", "1");
            Thread.Sleep(800);
            Xdotool.Do("mousemove", $"{steerRight.X}", $"{steerRight.Y}", "click", "1");
            Thread.Sleep(300);
            Xdotool.Do("key", "j");
        });

        Assert.Contains(TraceRecord.ReadAll(folder.File("session.replay.trace")), r => r.Is("button", "operation", "leftpress"));
        var returned = recorded.ToList().FindIndex(r => r.Is("replay", "op", "back"));
        Assert.True(returned > 0, "the replay was not watched");
        Assert.Contains(recorded.Skip(returned), r => r.Kind == "hud" && r.Text("text") == "J IS TAKEN BY: steer left");
        Assert.Equal(["key_steerLeft"], recorded.Where(r => r.Kind == "store" && r.Text("key").StartsWith("key_", StringComparison.Ordinal)).Select(r => r.Text("key")));
    }

    /// <summary>Every file of a folder and below, by its path inside it.</summary>
    private static Dictionary<string, byte[]> Files(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "gatebreaker.lock")
            .ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes);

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
