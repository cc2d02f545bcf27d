/*
 * Checks that InputScript turns timed JSON lines into input for a GameSession, and that
 * InputRecorder writes lines which InputScript reads back. The parsing tests look at the problems
 * list that Parse fills and at the null it returns for a script with a bad line. The playing tests
 * attach a script to a session, then run frames by hand and read the pointer after each. The
 * recorder test records a short run, closes the file, parses it and compares order, times and
 * header.
 */
using System.Numerics;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Desktop.Hosting;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Testing;

namespace Gatebreaker.Desktop.Tests;

public class InputScriptTests
{
    /// <summary>
    /// Parses text that must be good; if Parse gives null, the assertion fails with the problems it
    /// collected.
    /// </summary>
    private static InputScript Script(string text)
    {
        var problems = new List<string>();
        var script = InputScript.Parse("input.jsonl", text, problems);
        Assert.True(script is not null, string.Join("\n", problems));
        return script!;
    }

    [Theory]
    [InlineData("""{"click": "Play"}""", "\"t\"")]
    [InlineData("""{"t": -1, "click": "Play"}""", "\"t\"")]
    [InlineData("""{"t": 1, "click": "Play", "pointer": "up"}""", "does one thing")]
    [InlineData("""{"t": 1, "pointer": "down"}""", "needs \"at\"")]
    [InlineData("""{"t": 1, "pointer": "down", "at": [1]}""", "[x, y]")]
    [InlineData("""{"t": 1, "tap": "Play"}""", "unknown property \"tap\"")]
    [InlineData("""{"t": 1, "click": """, "malformed JSON")]
    [InlineData("""{"t": 1, "key": "Shift", "state": "down"}""", "unknown key \"Shift\"")]
    [InlineData("""{"t": 1, "step": 2}""", "\"step\" is the seconds")]
    [InlineData("""{"t": 1, "step": 0.016, "key": "A"}""", "does one thing")]
    [InlineData("""{"t": 1, "view": [0, 720]}""", "\"view\" is the view's size")]
    [InlineData("""{"t": 1, "set": 5}""", "\"set\" names a stored setting")]
    [InlineData("""{"t": 1, "set": "musicCut", "int": 1.5}""", "32-bit whole number")]
    public void A_bad_line_is_refused_with_its_number(string line, string message)
    {
        var problems = new List<string>();

        var script = InputScript.Parse("input.jsonl", "{\"t\": 0, \"pointer\": \"up\"}\n" + line, problems);

        Assert.Null(script);
        var problem = Assert.Single(problems);
        Assert.StartsWith("input.jsonl:2: ", problem);
        Assert.Contains(message, problem);
    }

    [Theory]
    [InlineData(20, null)]
    [InlineData(21, "input.jsonl: 1 more bad line, not shown")]
    [InlineData(100_000, "input.jsonl: 99980 more bad lines, not shown")]
    public void The_first_20_bad_lines_are_told_and_one_more_line_counts_the_rest(int bad, string? rest)
    {
        var problems = new List<string>();
        // Each i adds one bad line. An odd i puts a good line before its bad {}, so line numbers
        // run ahead of the count of bad lines, and only bad ones may use up the 20: with 21, one
        // is left for the closing line.
        var text = string.Join("\n", Enumerable.Range(0, bad).Select(i => i % 2 == 0 ? "{\"t\": 1, \"tap\": \"Play\"}" : "{\"t\": 1, \"pointer\": \"up\"}\n{}"));

        Assert.Null(InputScript.Parse("input.jsonl", text, problems));

        Assert.Equal(rest is null ? 20 : 21, problems.Count);
        Assert.All(problems.Take(20), p => Assert.Matches(@"^input\.jsonl:\d+: ", p));
        if (rest is not null) Assert.Equal(rest, problems[^1]);
    }

    [Fact]
    public void A_click_presses_at_the_named_buttons_centre_and_releases_one_frame_later()
    {
        var t = new TestWorld(frameTime: Gatebreaker.Engine.Scenes.World.FrameStep);
        // Anchor and pivot at zero put the button's corner at its offset, so its centre is (100 +
        // 200 / 2, 50 + 100 / 2) = (200, 100), the position expected at the end.
        t.Add<Button>("Play", b => { b.anchor = new Vector2(0, 0); b.pivot = Vector2.Zero; b.offset = new Vector2(100, 50); b.size = new Vector2(200, 100); });
        var session = new GameSession(t.World);
        Script("""{"t": 0.05, "click": "Play"}""").Attach(session);
        var seen = new List<string>();

        for (var i = 0; i < 5; i++)
        {
            session.Frame(Gatebreaker.Engine.Scenes.World.FrameStep);
            var p = t.World.Pointer;
            seen.Add($"{p.PressedThisFrame}/{p.Held}/{p.ReleasedThisFrame}");
        }

        // The click at 0.05 s falls in the third frame, which reads as pressed and held at once;
        // the release frame no longer reads as held.
        Assert.Equal(["False/False/False", "False/False/False", "True/True/False", "False/False/True", "False/False/False"], seen);
        Assert.Equal(new Vector2(200, 100), t.World.Pointer.Position);
    }

    [Fact]
    public void Pointer_lines_run_in_time_order_whatever_their_order_in_the_file()
    {
        var t = new TestWorld(frameTime: Gatebreaker.Engine.Scenes.World.FrameStep);
        var session = new GameSession(t.World);
        Script("""
            {"t": 0.04, "pointer": "up", "at": [30, 40]}
            {"t": 0.01, "pointer": "down", "at": [10, 20]}
            """).Attach(session);

        // The down at 0.01 s is due in this frame although it stands second in the file; the up at
        // 0.04 s waits for the third, so the frame between only holds.
        session.Frame(Gatebreaker.Engine.Scenes.World.FrameStep);
        Assert.Equal((true, new Vector2(10, 20)), (t.World.Pointer.PressedThisFrame, t.World.Pointer.Position));
        session.Frame(Gatebreaker.Engine.Scenes.World.FrameStep);
        Assert.True(t.World.Pointer.Held);
        session.Frame(Gatebreaker.Engine.Scenes.World.FrameStep);
        Assert.Equal((true, new Vector2(30, 40)), (t.World.Pointer.ReleasedThisFrame, t.World.Pointer.Position));
    }
}

public class InputRecorderTests
{
    [Fact]
    public void What_comes_between_two_frames_is_read_back_before_the_same_frame_in_its_order_even_across_a_time_scale_change()
    {
        using var folder = new TempFolder();
        var file = folder.File("session.jsonl");
        const float step = Engine.Scenes.World.FrameStep;
        var t = new TestWorld(frameTime: step);
        var session = new GameSession(t.World) { FixedFrameTime = step };
        var settings = new List<KeyValuePair<string, Reporting.Storage.StoredValue>>
        {
            new("dindin", Reporting.Storage.StoredValue.OfInt(150)), new("x1", Reporting.Storage.StoredValue.OfFloat(-0f)),
        };
        // The block must end before the file is read below, so that the recorder is closed. The
        // header is built from the count of frames, which must come back as 3.
        using (var recorder = InputRecorder.Open(file, session, frames => new ReplayHeader("1.2.3", 42, 60, 3, frames, 800, 600, settings)))
        {
            session.Frame(step);
            // The window hidden and shown again between frames 1 and 2: game time stops meanwhile.
            recorder.Key("Left", down: true);
            recorder.Window(shown: false);
            // The next two calls come at a time scale of 0, yet they must be stamped like the two
            // before them, with the time of the next frame.
            t.World.TimeScale = 0;
            recorder.Key("Left", down: false);
            recorder.Window(shown: true);
            t.World.TimeScale = 1;
            session.Frame(step);
            recorder.Pointer(Window.PointerOp.Down, new Vector2(10, 20));
            session.Frame(step);
        }

        var problems = new List<string>();
        var script = InputScript.Parse(file, File.ReadAllText(file), problems);
        Assert.True(script is not null, string.Join("\n", problems));
        // Window and pointer actions have no key, which leaves two spaces in the text.
        Assert.Equal(
            ["Key Left True", "Window  False", "Key Left False", "Window  True", "PointerDown  False"],
            script!.Actions.Select(a => $"{a.Kind} {a.Key} {a.Down}"));
        // Each at the time of the frame that takes it in: the second, then the third.
        Assert.All(script.Actions.Take(4), a => Assert.Equal(2 * step, a.T, 1e-6));
        Assert.Equal(3 * step, script.Actions[^1].T, 1e-6);
        Assert.Equal(new Vector2(10, 20), script.Actions[^1].At);
        // The first line makes it a replay of that run, its stored settings bit for bit.
        var replay = script.Replay!;
        Assert.Equal(("1.2.3", 42, 60f, 3, 3L, 800, 600), (replay.Version, replay.Seed, replay.Fps, replay.Scene, replay.Frames, replay.Width, replay.Height));
        Assert.Equal(settings, replay.Settings);
        // -0 and 0 compare as equal, so the sign needs a check of its own.
        Assert.True(float.IsNegative(replay.Settings[1].Value.Float));
    }
}
