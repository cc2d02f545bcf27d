using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The real window under the virtual screen, played with the mouse and keys through xdotool:
/// a click whose press and release arrive between two frames still clicks, and a scene's own
/// button key presses its button.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowTests.Collection)]
public class WindowInputTests
{
    [Fact]
    public void A_press_and_release_within_one_frame_on_play_starts_the_run()
    {
        Xdotool.NeedIt();
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");
        var play = ClickTarget(Path.Combine(AppContext.BaseDirectory, "content"), 0, "Play Button");

        var records = PlayInWindow(["--seconds", "7", "--trace", trace, "--data-dir", folder.File("data")], trace, () =>
        {
            Xdotool.Do("mousemove", $"{play.X}", $"{play.Y}");
            Thread.Sleep(300);
            // Both events at once, as a fast click or a tap does: raylib alone never sees them.
            Xdotool.Do("mousedown", "1", "mouseup", "1");
        });

        var down = records.Single(r => r.Is("input", "op", "down"));
        var up = records.Single(r => r.Is("input", "op", "up"));
        Assert.True(down.Frame == up.Frame, $"the press and the release came in different frames: {down}, {up}");
        var start = records.Single(r => r.Is("button", "operation", "clikdk"));
        Assert.Equal("Play Button", start.Text("object"));
        Assert.Equal(up.Frame + 1, start.Frame);
    }

    // Seed 5 draws world 3, seed 3 the mirrored world 2. In both, the first pair's "x2" lies on
    // the line of a runner who does not steer, and its "-5" is reached only by steering.
    [Theory]
    [InlineData(5, 960)] // "-5" on the right
    [InlineData(3, 320)] // "-5" on the left
    public void Holding_the_mouse_on_either_half_of_the_window_steers_the_runner_to_that_side(int seed, int x)
    {
        Xdotool.NeedIt();
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");
        var play = ClickTarget(Path.Combine(AppContext.BaseDirectory, "content"), 0, "Play Button");

        var records = PlayInWindow(["--seed", $"{seed}", "--seconds", "9", "--trace", trace, "--data-dir", folder.File("data")], trace, () =>
        {
            Xdotool.Do("mousemove", $"{play.X}", $"{play.Y}", "click", "1");
            Thread.Sleep(600);
            Xdotool.Do("mousemove", $"{x}", "330", "mousedown", "1");
            Thread.Sleep(5000);
            Xdotool.Do("mouseup", "1");
        });

        var sizes = records.Where(r => r.Is("hud", "object", "Size Text")).Select(r => r.Text("text")).ToList();
        Assert.True(sizes.Count >= 2 && sizes[1] == "Size: 6X", $"sizes shown: {string.Join(", ", sizes)}");
        Assert.Contains(records, r => r.Is("trigger", "object", "Steer Hint") && r.Text("name") == "hide");
    }

    [Fact]
    public void A_scene_button_with_a_key_of_its_own_is_pressed_by_that_key_in_the_window()
    {
        Xdotool.NeedIt();
        using var content = KeyScene.Content();
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");

        var records = PlayInWindow(["--content", content.Path, "--seconds", "6", "--trace", trace, "--data-dir", folder.File("data")], trace, () =>
        {
            Xdotool.Do("key", "q");
            Thread.Sleep(200);
            Xdotool.Do("key", "Return");
        });

        Assert.Equal(["key_down Q", "key_up Q", "key_down Enter", "key_up Enter"],
            records.Where(r => r.Kind == "input" && r.Fields.TryGetProperty("key", out _)).Select(r => $"{r.Text("op")} {r.Text("key")}"));
        Assert.Equal([KeyScene.QButton, "Enter Button"], records.Where(r => r.Kind == "button").Select(r => r.Text("object")));
    }

    [Fact]
    public void The_pause_overlays_menu_entry_chosen_with_keys_opens_the_menu()
    {
        Xdotool.NeedIt();
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");

        // RESUME, SETTINGS, MENU: the third entry down.
        var records = PlayInWindow(["--seconds", "6", "--trace", trace, "--data-dir", folder.File("data")], trace,
            () => Xdotool.Do("key", "--delay", "120", "Escape", "Down", "Down", "Down", "Return"));

        Assert.Equal([0, 1], records.Where(r => r.Kind == "scene").Select(r => (int)r.Number("index")));
    }

    [Fact]
    public void A_run_of_some_seconds_ends_while_the_pause_overlay_holds_the_game_still()
    {
        Xdotool.NeedIt();
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");

        // Paused about a second in, and never resumed: the seconds in the overlay end the run.
        PlayInWindow(["--seconds", "3", "--trace", trace, "--data-dir", folder.File("data")], trace,
            () => Xdotool.Do("key", "Escape"), out var log);

        var gameTime = double.Parse(Regex.Match(log, @"([0-9.]+) s game time").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(gameTime, 0.2, 2.9);
    }

    [Fact]
    public void A_quick_press_of_Esc_pauses_and_one_of_F11_switches_fullscreen_as_a_quick_click_would()
    {
        Xdotool.NeedIt();
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");

        // Each key goes down and up in one go, between two frames: polled key state sees neither.
        var records = PlayInWindow(["--seconds", "6", "--trace", trace, "--data-dir", folder.File("data")], trace, () =>
        {
            Xdotool.Do("keydown", "F11", "keyup", "F11");
            Thread.Sleep(400);
            Xdotool.Do("keydown", "Escape", "keyup", "Escape");
            Thread.Sleep(300);
            Xdotool.Do("key", "--delay", "120", "Down", "Down", "Down", "Return");
        });

        Assert.Contains(records, r => r.Stores("fullscreen") && r.Number("value") == 1);
        Assert.Equal([0, 1], records.Where(r => r.Kind == "scene").Select(r => (int)r.Number("index")));
    }

    [Fact]
    public void The_pause_overlays_settings_are_the_settings_scene_driven_by_keys_and_stored_at_once()
    {
        Xdotool.NeedIt();
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");

        // Esc, then SETTINGS (second entry); on the panel the first key focuses music's "-", Enter
        // presses it; Esc closes the panel, Esc again resumes and the run plays to its end.
        var records = PlayInWindow(["--seconds", "4", "--trace", trace, "--data-dir", folder.File("data")], trace,
            () => Xdotool.Do("key", "--delay", "150", "Escape", "Down", "Down", "Return", "Down", "Return", "Escape", "Escape"));

        var cut = Assert.Single(records, r => r.Stores("musicCut"));
        Assert.Equal(10, cut.Number("value"));
    }

    [Fact]
    public void Esc_in_the_window_closes_the_menus_settings_panel_and_pauses_once_it_is_closed()
    {
        Xdotool.NeedIt();
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");

        // Down, Down, Right: SETTINGS; Esc closes it; Esc again pauses, and the overlay's MENU reloads the menu.
        var records = PlayInWindow(["--scene", "1", "--seconds", "7", "--trace", trace, "--data-dir", folder.File("data")], trace,
            () => Xdotool.Do("key", "--delay", "150", "Down", "Down", "Right", "Return", "Escape", "Escape", "Down", "Down", "Down", "Return"));

        Assert.Equal(["Settings Button", "Settings Panel Close"],
            records.Where(r => r.Is("button", "operation", "Fire")).Select(r => r.Text("object")));
        Assert.Equal([1, 1], records.Where(r => r.Kind == "scene").Select(r => (int)r.Number("index")));
    }

    /// <summary>Runs the game in its window, plays once the window shows, and reads the trace when the run has ended.</summary>
    internal static IReadOnlyList<TraceRecord> PlayInWindow(string[] args, string trace, Action play) =>
        PlayInWindow(args, trace, play, out _);

    internal static IReadOnlyList<TraceRecord> PlayInWindow(string[] args, string trace, Action play, out string log)
    {
        // A game that ends before its window shows (on a loaded machine the virtual screen has
        // refused a GL context now and then) is started once more; twice is a fault of the game.
        for (var attempt = 1; ; attempt++)
        {
            using var game = GameProcess.Start([.. args, "--mute"]);
            if (!Xdotool.WaitForWindow(game))
            {
                (var ended, log) = GameProcess.Finish(game);
                Assert.True(attempt == 1, $"the game's window never showed (exit code {ended}): {log}");
                continue;
            }
            // The scene is up and drawn by then; a little more lets its first frames pass.
            Thread.Sleep(700);
            play();
            (var code, log) = GameProcess.Finish(game);
            Assert.True(code == 0, log);
            return TraceRecord.ReadAll(trace);
        }
    }

    /// <summary>Where a click reaches the named object in a 1280x720 view of the scene, as a script's click finds it.</summary>
    internal static Vector2 ClickTarget(string contentDir, int scene, string name)
    {
        var world = new World();
        GameContent.Load(contentDir, GameRunner.GameCatalog()).RegisterScenes(world);
        world.LoadSceneNow(scene);
        // A frame first, as the window draws one before a click can land: lists place their items in it.
        world.Frame(1f / 60);
        return world.Ui.FindClickTarget(name) ?? throw new InvalidOperationException($"{name} is not on screen in scene {scene}");
    }
}

/// <summary>Tests that open a window run one at a time: the virtual screen has one pointer and one keyboard.</summary>
[CollectionDefinition(Collection)]
public sealed class WindowTests
{
    public const string Collection = "window";

    public const string NoDisplay = "no DISPLAY (run the tests under xvfb-run to open the window)";

    /// <summary>Skips a test that opens a window when there is no display to open it on.</summary>
    public static void NeedDisplay() => Assert.SkipUnless(Window.WindowFrontEnd.DisplayAvailable(), NoDisplay);
}
