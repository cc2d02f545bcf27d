/*
 * Checks that a key bound on the settings panel is stored and still steers in a later start of the
 * game. Each test runs the game twice over one data folder: the first run binds, the second plays.
 * Only that folder links them, so both runs must get the same --data-dir. The evidence is read
 * from trace files: store records tell what the first run saved, button records which steering
 * button the second run pressed. Two tests run headless from input scripts; the third opens
 * windows and sends keys with xdotool.
 */
using Gatebreaker.Game.Ui;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// Keys bound anew on the settings panel, played as a player plays them: an input script binds
/// them and the next start (the same data folder) steers with them; in the window, xdotool's key
/// on the panel binds one and the next window start steers with it.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowTests.Collection)]
public class KeyRebindingPlayTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void Keys_bound_and_swapped_by_an_input_script_steer_the_runner_after_a_restart()
    {
        using var folder = new TempFolder();
        var data = folder.File("data");
        // J to steer left; J to steer right too, refused until SWAP hands steer left the old Right.
        var bind = folder.Write("bind.jsonl", """
            {"t": 0.5, "click": "Settings Panel Key0"}
            {"t": 1.0, "key": "J", "state": "down"}
            {"t": 1.1, "key": "J", "state": "up"}
            {"t": 1.5, "click": "Settings Panel Key1"}
            {"t": 2.0, "key": "J", "state": "down"}
            {"t": 2.1, "key": "J", "state": "up"}
            {"t": 2.5, "click": "Settings Panel Keys Swap"}
            """);
        // Each key is tried alone: J should now steer right, Right should steer left, and Left,
        // which lost its place when J was bound to steer left, should press nothing.
        var steer = folder.Write("steer.jsonl", """
            {"t": 0.5, "click": "Play Button"}
            {"t": 1.5, "key": "J", "state": "down"}
            {"t": 2.5, "key": "J", "state": "up"}
            {"t": 3.0, "key": "Right", "state": "down"}
            {"t": 4.0, "key": "Right", "state": "up"}
            {"t": 4.5, "key": "Left", "state": "down"}
            {"t": 5.0, "key": "Left", "state": "up"}
            """);

        var bound = Play(["--scene", $"{SceneIndices.Settings}", "--seconds", "3", "--input", bind, "--data-dir", data], folder.File("bind.trace"));
        var played = Play(["--seconds", "5.5", "--input", steer, "--data-dir", data], folder.File("steer.trace"));

        Assert.Contains(bound, r => r.Kind == "hud" && r.Text("text") == "J IS TAKEN BY: steer left");
        // Binding J to steer left writes once, the refused J writes nothing, and SWAP writes both
        // actions, hence three records.
        Assert.Equal(["key_steerLeft", "key_steerLeft", "key_steerRight"], bound.Where(r => r.Kind == "store" && r.Text("key").StartsWith("key_", StringComparison.Ordinal)).Select(r => r.Text("key")));
        Assert.Equal(["Right Button rightpress", "Left Button leftpress"], Steering(played));
    }

    [Fact]
    public void A_gamepad_button_bound_as_itself_in_the_key_editor_steers_the_runner_after_a_restart()
    {
        using var folder = new TempFolder();
        var data = folder.File("data");
        // The pad's X for steer left, as the key editor takes a pad button: the button itself.
        var bind = folder.Write("bind.jsonl", """
            {"t": 0.5, "click": "Settings Panel Key0"}
            {"t": 1.0, "key": "PadX", "state": "down"}
            {"t": 1.1, "key": "PadX", "state": "up"}
            """);
        // Left is pressed after PadX to show that the new binding replaced the old key rather than
        // joined it: the steering list below holds one leftpress, not two.
        var steer = folder.Write("steer.jsonl", """
            {"t": 0.5, "click": "Play Button"}
            {"t": 1.5, "key": "PadX", "state": "down"}
            {"t": 2.5, "key": "PadX", "state": "up"}
            {"t": 3.0, "key": "Left", "state": "down"}
            {"t": 3.5, "key": "Left", "state": "up"}
            """);

        var bound = Play(["--scene", $"{SceneIndices.Settings}", "--seconds", "2", "--input", bind, "--data-dir", data], folder.File("bind.trace"));
        var played = Play(["--seconds", "4", "--input", steer, "--data-dir", data], folder.File("steer.trace"));

        Assert.Equal(["key_steerLeft"], bound.Where(r => r.Kind == "store" && r.Text("key").StartsWith("key_", StringComparison.Ordinal)).Select(r => r.Text("key")));
        Assert.Equal(["Left Button leftpress"], Steering(played));
    }

    [Fact]
    public void A_key_bound_with_xdotool_on_the_menus_settings_steers_the_runner_in_the_next_window()
    {
        Xdotool.NeedIt();
        using var folder = new TempFolder();
        var data = folder.File("data");
        // Looked up first, since xdotool clicks at coordinates and cannot find a button by its
        // name.
        var steerLeftKey = WindowInputTests.ClickTarget(Content, SceneIndices.Settings, "Settings Panel Key0");
        var play = WindowInputTests.ClickTarget(Content, 0, "Play Button");

        // Down, Down, Right, Enter: SETTINGS on the menu.
        var bound = WindowInputTests.PlayInWindow(["--scene", "1", "--seconds", "5", "--trace", folder.File("bind.trace"), "--data-dir", data], folder.File("bind.trace"), () =>
        {
            Xdotool.Do("key", "--delay", "150", "Down", "Down", "Right", "Return");
            Thread.Sleep(500);
            Xdotool.Do("mousemove", $"{steerLeftKey.X}", $"{steerLeftKey.Y}", "click", "1");
            Thread.Sleep(300);
            Xdotool.Do("key", "j");
        });
        var played = WindowInputTests.PlayInWindow(["--seed", "5", "--seconds", "5", "--trace", folder.File("steer.trace"), "--data-dir", data], folder.File("steer.trace"), () =>
        {
            Xdotool.Do("mousemove", $"{play.X}", $"{play.Y}", "click", "1");
            Thread.Sleep(600);
            Xdotool.Do("mousemove", "640", "700", "keydown", "j");
            Thread.Sleep(1500);
            // A presses the leftpress button in the default bindings, so a second leftpress would
            // turn up below if J had only been added to the old keys.
            Xdotool.Do("keyup", "j", "keydown", "a");
            Thread.Sleep(500);
            Xdotool.Do("keyup", "a");
        });

        // Single fails on no record as well as on two, so the panel must have saved exactly one
        // key binding.
        var stored = Assert.Single(bound, r => r.Kind == "store" && r.Text("key").StartsWith("key_", StringComparison.Ordinal));
        Assert.Equal("key_steerLeft", stored.Text("key"));
        Assert.Equal(["Left Button leftpress"], Steering(played));
    }

    private static IReadOnlyList<TraceRecord> Play(string[] args, string trace)
    {
        // The trace is read only once the process has ended with code 0; a failing run shows its
        // log instead of an error about its trace.
        var (code, log) = GameProcess.Run(["--headless", .. args, "--trace", trace]);
        Assert.True(code == 0, log);
        return TraceRecord.ReadAll(trace);
    }

    /// <summary>
    /// The pattern groups as operation is (leftpress or rightpress), joined to the kind by
    /// &amp;&amp;, so a record of another kind does not pass. Releases are left out, and each press
    /// becomes its object and operation, such as "Left Button leftpress".
    /// </summary>
    private static List<string> Steering(IReadOnlyList<TraceRecord> records) =>
        [.. records.Where(r => r.Kind == "button" && r.Text("operation") is "leftpress" or "rightpress").Select(r => $"{r.Text("object")} {r.Text("operation")}")];
}
