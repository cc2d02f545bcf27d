using System.Text.Json.Nodes;
using Gatebreaker.Game.Ui;
using static Gatebreaker.SceneGen.MenuParts;

namespace Gatebreaker.SceneGen;

/// <summary>
/// The settings panel: music and effects volume, the rhythm game's audio offset, fullscreen, the
/// window's vsync and frame cap, and every key of the game (the one key table). The menu shows it over itself on its "show"
/// trigger; the settings scene, which the pause overlay shows over any scene, opens with it shown.
/// </summary>
public static class SettingsPanel
{
    private static readonly double[] Centre = [0.5, 0.5];

    public static IEnumerable<JsonObject> Objects(string id, int order, bool shown = false)
    {
        var card = order + 1;
        var text = order + 2;
        var buttons = order + 3;
        var panel = Panel(id, Centre, [0, 0], [4000, 4000], "#0a0e1eaa", order, new JsonObject { [nameof(Engine.Ui.Panel.cornerRadius)] = 0 })
            .With("visible", shown)
            .AddComponent(Component(nameof(Engine.Animation.Animator), new JsonObject
            {
                [nameof(Engine.Animation.Animator.clips)] = new JsonArray(
                    Clip("show", Step("Show"), Step("ScaleTo", target: id + "Card", vector: [0.85, 0.85, 1]),
                        Step("ScaleTo", target: id + "Card", vector: [1, 1, 1], duration: 0.25, ease: "OutBack")),
                    Clip("hide", Step("Hide"))),
            }))
            .AddComponent(Component(nameof(SettingsMenu), new JsonObject
            {
                [nameof(SettingsMenu.musicText)] = id + "MusicValue", [nameof(SettingsMenu.effectsText)] = id + "EffectsValue",
                [nameof(SettingsMenu.fullscreenText)] = id + "FullscreenValue", [nameof(SettingsMenu.offsetText)] = id + "OffsetValue",
                [nameof(SettingsMenu.vsyncButton)] = id + "VSync", [nameof(SettingsMenu.capButton)] = id + "FrameCap", [nameof(SettingsMenu.fpsText)] = id + "Fps",
                [nameof(SettingsMenu.keysText)] = id + "KeysMessage", [nameof(SettingsMenu.swapButton)] = id + "KeysSwap",
                [nameof(SettingsMenu.sharingButton)] = id + "SharingSwitch",
            }));
        var children = new List<JsonObject>
        {
            Panel(id + "Card", Centre, [0, 0], [820, 664], "#fafaf0f7", card),
            Label(id + "Title", "SETTINGS", Centre, [0, -282], [600, 64], 50, "#37474f", text),
        };
        children.AddRange(Row(id, "Music", "MUSIC VOLUME", -222, nameof(SettingsMenu.MusicDown), nameof(SettingsMenu.MusicUp), text, buttons));
        children.AddRange(Row(id, "Effects", "EFFECTS VOLUME", -170, nameof(SettingsMenu.EffectsDown), nameof(SettingsMenu.EffectsUp), text, buttons));
        children.AddRange(Row(id, "Offset", "RHYTHM AUDIO OFFSET", -118, nameof(SettingsMenu.OffsetDown), nameof(SettingsMenu.OffsetUp), text, buttons));
        children.Add(RowLabel(id + "FullscreenLabel", "FULLSCREEN", -66, text));
        children.Add(Label(id + "FullscreenValue", "OFF", Centre, [150, -66], [120, 46], 30, "#263238", text));
        children.Add(Button(id + "FullscreenSwitch", "SWITCH", Centre, [290, -66], [150, 46], "#5c6bc0", 26, buttons,
            Op(id, nameof(SettingsMenu), nameof(SettingsMenu.ToggleFullscreen))));
        children.AddRange(Display(id, -14, text, buttons));
        children.AddRange(KeyList(id, text, buttons));
        children.Add(SettingsLooks.Opener(id, [-265, 280], buttons));
        children.Add(SettingsLooks.Page(id, order + 4));
        children.Add(Button(id + "Close", "CLOSE", Centre, [0, 280], [240, 58], "#43a047", 30, buttons, Fire(id, "hide")).Keys(GameKeys.Pause.Keys));
        // Beside CLOSE, balancing COLOURS & TEXT: the play data page, its button saying whether play data is shared.
        children.Add(SettingsPlayData.Opener(id, [265, 280], buttons));
        children.Add(SettingsPlayData.Page(id, order + 4));
        yield return panel.Children([.. children]);
    }

    /// <summary>The window's pace: vsync on and off, the frame cap stepped through, and the frames a second it measures.</summary>
    private static IEnumerable<JsonObject> Display(string id, double y, int text, int buttons)
    {
        yield return RowLabel(id + "DisplayLabel", "DISPLAY", y, text);
        yield return Button(id + "VSync", "VSYNC ON", Centre, [20, y], [160, 46], "#5c6bc0", 22, buttons,
            Op(id, nameof(SettingsMenu), nameof(SettingsMenu.ToggleVSync)));
        yield return Button(id + "FrameCap", "NO CAP", Centre, [190, y], [160, 46], "#5c6bc0", 22, buttons,
            Op(id, nameof(SettingsMenu), nameof(SettingsMenu.NextFrameCap)));
        yield return Label(id + "Fps", "", Centre, [330, y], [110, 46], 22, "#263238", text);
    }

    /// <summary>
    /// Every key the game takes, from the table the game reads, in two columns; a key the player
    /// may change is a button that waits for the key to bind. Above the list, what the last key
    /// pressed did, SWAP for a key another action has, and DEFAULTS.
    /// </summary>
    private static IEnumerable<JsonObject> KeyList(string id, int text, int buttons)
    {
        yield return Label(id + "KeysTitle", "KEYS", Centre, [-330, 26], [140, 30], 24, "#37474f", text, new JsonObject { [nameof(Engine.Ui.TextLabel.align)] = "Left" });
        yield return Label(id + "KeysMessage", "", Centre, [-40, 26], [420, 28], 16, "#c62828", text, new JsonObject { [nameof(Engine.Ui.TextLabel.align)] = "Left" });
        yield return Button(id + "KeysSwap", "SWAP", Centre, [220, 26], [90, 26], "#ef6c00", 18, buttons,
            Op(id, nameof(SettingsMenu), nameof(SettingsMenu.SwapKey))).With("visible", false);
        yield return Button(id + "KeysDefaults", "DEFAULTS", Centre, [335, 26], [130, 26], "#78909c", 18, buttons,
            Op(id, nameof(SettingsMenu), nameof(SettingsMenu.DefaultKeys)));
        var rows = (GameKeys.All.Count + 1) / 2;
        for (var i = 0; i < GameKeys.All.Count; i++)
        {
            var (column, line) = (i / rows, i % rows);
            var x = column * 400;
            var y = 54 + line * 22;
            var key = GameKeys.All[i];
            yield return key.Editable
                ? Button($"{id}Key{i}", key.Label, Centre, [x - 330, y], [120, 21], "#3949ab", 16, buttons,
                    Op(id, nameof(SettingsMenu), nameof(SettingsMenu.PickKey), intArgument: i))
                : Label($"{id}Key{i}", key.Label, Centre, [x - 330, y], [120, 22], 16, "#3949ab", text, new JsonObject { [nameof(Engine.Ui.TextLabel.align)] = "Left" });
            yield return Label($"{id}KeyDoes{i}", key.Does, Centre, [x - 133, y], [260, 22], 16, "#546e7a", text, new JsonObject { [nameof(Engine.Ui.TextLabel.align)] = "Left" });
        }
    }

    private static JsonObject RowLabel(string id, string text, double y, int order) =>
        Label(id, text, Centre, [-200, y], [360, 46], 28, "#37474f", order, new JsonObject { [nameof(Engine.Ui.TextLabel.align)] = "Left" });

    private static IEnumerable<JsonObject> Row(string panel, string name, string text, double y, string down, string up, int textOrder, int buttonOrder)
    {
        yield return RowLabel(panel + name + "Label", text, y, textOrder);
        yield return Button(panel + name + "Down", "-", Centre, [60, y], [70, 46], "#78909c", 40, buttonOrder, Op(panel, nameof(SettingsMenu), down));
        yield return Label(panel + name + "Value", "", Centre, [170, y], [140, 46], 30, "#263238", textOrder);
        yield return Button(panel + name + "Up", "+", Centre, [290, y], [70, 46], "#78909c", 40, buttonOrder, Op(panel, nameof(SettingsMenu), up));
    }
}
