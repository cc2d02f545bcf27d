/*
 * Checks the frame cap and vsync controls of the settings panel, first in a world without a window
 * and then in the real one. The first test calls the menu's methods, steps a frame after each
 * change, and compares the button label, the world's Ui and the store. A second world on the same
 * store then plays the part of the next start. The window test clicks the same two buttons with
 * xdotool and reads the outcome from the trace and the log.
 */
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Engine.Storage;
using Gatebreaker.Game.Ui;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The settings' display row: vsync on and off, the frame cap stepped through none, 60, 120, 144,
/// each stored at once and read back at the next start, and the frames a second the window
/// measures shown while the panel is open; in the window the pace changes the moment it is chosen.
/// </summary>
[Collection(WindowTests.Collection)]
public class DisplaySettingsTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_display_row_steps_the_cap_switches_vsync_stores_both_and_shows_the_measured_rate()
    {
        var store = new MemorySettingsStore();
        var world = new World(new WorldServices { Store = store });
        GameContent.Load(Content, GameRunner.GameCatalog()).RegisterScenes(world);
        world.LoadSceneNow(SceneIndices.Settings);
        var menu = world.FindComponent<SettingsMenu>()!;
        world.Frame(World.FrameStep);

        var caps = new List<string>();
        // Five presses for four choices, so the wrap is covered: from no cap to 60, 120, 144,
        // none, and 60 again.
        for (var i = 0; i < 5; i++)
        {
            menu.NextFrameCap();
            world.Frame(World.FrameStep);
            caps.Add($"{menu.capButton.label} {world.Ui.FrameCap} {store.GetInt("frameCap")}");
        }
        Assert.Equal(["CAP 60 60 60", "CAP 120 120 120", "CAP 144 144 144", "NO CAP 0 0", "CAP 60 60 60"], caps);

        Assert.Equal(("VSYNC ON", ""), (menu.vsyncButton.label, menu.fpsText.text));
        menu.ToggleVSync();
        // No window measures anything here, so the test supplies the rate that the panel is to
        // show.
        world.Ui.MeasuredFps = 58;
        world.Frame(World.FrameStep);
        // The key is stored the other way round: 1 means vsync is off.
        Assert.Equal(("VSYNC OFF", false, 1, "58 FPS"), (menu.vsyncButton.label, world.Ui.VSync, store.GetInt("vsyncOff"), menu.fpsText.text));

        var next = new World(new WorldServices { Store = store });
        new PlayerSettings(next).Apply();
        // The 60 is left from the fifth press above, which wrapped round past no cap.
        Assert.Equal((false, 60), (next.Ui.VSync, next.Ui.FrameCap));
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void In_the_window_a_cap_and_vsync_chosen_on_the_panel_take_effect_at_once()
    {
        Xdotool.NeedIt();
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");
        // The places to click are worked out from the scene's content, so they follow the buttons
        // if the panel's layout changes.
        var cap = WindowInputTests.ClickTarget(Content, SceneIndices.Settings, "Settings Panel Frame Cap");
        var vsync = WindowInputTests.ClickTarget(Content, SceneIndices.Settings, "Settings Panel V Sync");

        var records = WindowInputTests.PlayInWindow(["--scene", "1", "--seconds", "5", "--trace", trace, "--data-dir", folder.File("data")], trace, () =>
        {
            Xdotool.Do("key", "--delay", "150", "Down", "Down", "Right", "Return");
            Thread.Sleep(500);
            // The pauses give the game time to act on one input before the next arrives. The cap
            // is clicked first, which is why both log lines expected below already say 60.
            Xdotool.Do("mousemove", $"{cap.X}", $"{cap.Y}", "click", "1");
            Thread.Sleep(300);
            Xdotool.Do("mousemove", $"{vsync.X}", $"{vsync.Y}", "click", "1");
        }, out var log);

        // Compares the whole sequence, so a choice stored twice, in another order or along with
        // some other key would fail.
        Assert.Equal(["frameCap 60", "vsyncOff 1"], records.Where(r => r.Kind == "store").Select(r => $"{r.Text("key")} {r.Number("value")}"));
        Assert.Contains("display: vsync on, at most 60 frames a second", log);
        Assert.Contains("display: vsync off, at most 60 frames a second", log);
    }
}
