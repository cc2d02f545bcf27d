using System.Text.Json.Nodes;
using Gatebreaker.Game.Ui;
using static Gatebreaker.SceneGen.MenuParts;

namespace Gatebreaker.SceneGen;

/// <summary>
/// The settings panel a scene shows over itself: music and effects volume, fullscreen, the
/// rhythm game's audio offset, and the keys. Hidden until its "show" trigger.
/// </summary>
public static class SettingsPanel
{
    private static readonly double[] Centre = [0.5, 0.5];

    public static IEnumerable<JsonObject> Objects(string id, int order)
    {
        var card = order + 1;
        var text = order + 2;
        var buttons = order + 3;
        var panel = Panel(id, Centre, [0, 0], [4000, 4000], "#0a0e1eaa", order, new JsonObject { ["cornerRadius"] = 0 })
            .With("visible", false)
            .AddComponent(Component("Animator", new JsonObject
            {
                ["clips"] = new JsonArray(
                    Clip("show", Step("Show"), Step("ScaleTo", target: id + "Card", vector: [0.85, 0.85, 1]),
                        Step("ScaleTo", target: id + "Card", vector: [1, 1, 1], duration: 0.25, ease: "OutBack")),
                    Clip("hide", Step("Hide"))),
            }))
            .AddComponent(Component(nameof(SettingsMenu), new JsonObject
            {
                [nameof(SettingsMenu.musicText)] = id + "MusicValue", [nameof(SettingsMenu.effectsText)] = id + "EffectsValue",
                [nameof(SettingsMenu.fullscreenText)] = id + "FullscreenValue", [nameof(SettingsMenu.offsetText)] = id + "OffsetValue",
                [nameof(SettingsMenu.sharingText)] = id + "SharingValue",
            }));
        var children = new List<JsonObject>
        {
            Panel(id + "Card", Centre, [0, 0], [820, 664], "#fafaf0f7", card),
            Label(id + "Title", "SETTINGS", Centre, [0, -280], [600, 64], 50, "#37474f", text),
        };
        children.AddRange(Row(id, "Music", "MUSIC VOLUME", -215, nameof(SettingsMenu.MusicDown), nameof(SettingsMenu.MusicUp), text, buttons));
        children.AddRange(Row(id, "Effects", "EFFECTS VOLUME", -160, nameof(SettingsMenu.EffectsDown), nameof(SettingsMenu.EffectsUp), text, buttons));
        children.AddRange(Row(id, "Offset", "RHYTHM AUDIO OFFSET", -105, nameof(SettingsMenu.OffsetDown), nameof(SettingsMenu.OffsetUp), text, buttons));
        children.Add(RowLabel(id + "FullscreenLabel", "FULLSCREEN", -50, text));
        children.Add(Label(id + "FullscreenValue", "OFF", Centre, [150, -50], [120, 50], 30, "#263238", text));
        children.Add(Button(id + "FullscreenSwitch", "SWITCH", Centre, [290, -50], [150, 50], "#5c6bc0", 26, buttons,
            Op(id, nameof(SettingsMenu), nameof(SettingsMenu.ToggleFullscreen))));
        children.Add(RowLabel(id + "SharingLabel", "SHARE PLAY DATA", 5, text));
        children.Add(Label(id + "SharingValue", "", Centre, [150, 5], [170, 50], 26, "#263238", text));
        children.Add(Button(id + "SharingSwitch", "SWITCH", Centre, [290, 5], [150, 50], "#5c6bc0", 26, buttons,
            Op(id, nameof(SettingsMenu), nameof(SettingsMenu.ToggleSharing))));
        children.Add(Label(id + "KeysTitle", "KEYS", Centre, [-330, 50], [140, 36], 26, "#37474f", text, new JsonObject { ["align"] = "Left" }));
        for (var i = 0; i < KeyHelp.Lines.Count; i++)
        {
            var y = 80 + i * 25;
            var (keys, does) = KeyHelp.Lines[i];
            children.Add(Label($"{id}Key{i}", keys, Centre, [-265, y], [270, 24], 19, "#3949ab", text, new JsonObject { ["align"] = "Left" }));
            children.Add(Label($"{id}KeyDoes{i}", does, Centre, [135, y], [530, 24], 19, "#546e7a", text, new JsonObject { ["align"] = "Left" }));
        }
        children.Add(Button(id + "Close", "CLOSE", Centre, [0, 274], [240, 62], "#43a047", 30, buttons, Fire(id, "hide")).Keys("Escape"));
        yield return panel.Children([.. children]);
    }

    private static JsonObject RowLabel(string id, string text, double y, int order) =>
        Label(id, text, Centre, [-200, y], [360, 50], 28, "#37474f", order, new JsonObject { ["align"] = "Left" });

    private static IEnumerable<JsonObject> Row(string panel, string name, string text, double y, string down, string up, int textOrder, int buttonOrder)
    {
        yield return RowLabel(panel + name + "Label", text, y, textOrder);
        yield return Button(panel + name + "Down", "-", Centre, [60, y], [70, 50], "#78909c", 40, buttonOrder, Op(panel, nameof(SettingsMenu), down));
        yield return Label(panel + name + "Value", "", Centre, [170, y], [140, 50], 30, "#263238", textOrder);
        yield return Button(panel + name + "Up", "+", Centre, [290, y], [70, 50], "#78909c", 40, buttonOrder, Op(panel, nameof(SettingsMenu), up));
    }
}
