using System.Text.Json.Nodes;
using Gatebreaker.Engine.Ui;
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
        // Every row is placed twice: as it stands at the normal text size, and at the largest,
        // where the card takes nearly the whole screen and the key list turns pages.
        var children = new List<JsonObject>
        {
            Panel(id + "Card", Centre, [0, 0], [1030, 664], "#fafaf0f7", card).Grows([0, 0], [1264, 712]),
            Label(id + "Title", "SETTINGS", Centre, [0, -282], [600, 64], 50, "#37474f", text).Grows([0, -318], [700, 76]),
        };
        children.AddRange(Row(id, "Music", "MUSIC VOLUME", 0, nameof(SettingsMenu.MusicDown), nameof(SettingsMenu.MusicUp), text, buttons));
        children.AddRange(Row(id, "Effects", "EFFECTS VOLUME", 1, nameof(SettingsMenu.EffectsDown), nameof(SettingsMenu.EffectsUp), text, buttons));
        children.AddRange(Row(id, "Offset", "RHYTHM AUDIO OFFSET", 2, nameof(SettingsMenu.OffsetDown), nameof(SettingsMenu.OffsetUp), text, buttons));
        var (y, large) = RowAt(3);
        children.Add(RowLabel(id + "FullscreenLabel", "FULLSCREEN", 3, text));
        children.Add(Label(id + "FullscreenValue", "OFF", Centre, [150, y], [120, 46], 30, "#263238", text).Grows([250, large], [160, 56]));
        children.Add(Button(id + "FullscreenSwitch", "SWITCH", Centre, [290, y], [150, 46], "#5c6bc0", 26, buttons,
            Op(id, nameof(SettingsMenu), nameof(SettingsMenu.ToggleFullscreen))).Grows([450, large], [230, 56]));
        children.AddRange(Display(id, 4, text, buttons));
        children.AddRange(KeyList(id, text, buttons));
        children.Add(SettingsLooks.Opener(id, [-320, 280], [350, 58], buttons).Grows([-400, 322], [420, 54]));
        children.Add(SettingsLooks.Page(id, order + 4));
        children.Add(Button(id + "Close", "CLOSE", Centre, [0, 280], [240, 58], "#43a047", 30, buttons, Fire(id, "hide")).Keys(GameKeys.Pause.Keys)
            .Grows([-60, 322], [220, 54]));
        // Beside CLOSE, balancing COLOURS & TEXT: the play data page, its button saying whether play data is shared.
        children.Add(SettingsPlayData.Opener(id, [320, 280], [350, 58], buttons).Grows([335, 322], [530, 54]));
        children.Add(SettingsPlayData.Page(id, order + 4));
        yield return panel.Children([.. children]);
    }

    /// <summary>The settings rows' heights: at the normal text size and at the largest.</summary>
    private static (double Normal, double Large) RowAt(int row) => (-222 + 52 * row, -248 + 58 * row);

    /// <summary>The window's pace: vsync on and off, the frame cap stepped through, and the frames a second it measures.</summary>
    private static IEnumerable<JsonObject> Display(string id, int row, int text, int buttons)
    {
        var (y, large) = RowAt(row);
        yield return Label(id + "DisplayLabel", "DISPLAY", Centre, [-240, y], [440, 46], 28, "#37474f", text, new JsonObject { [nameof(Engine.Ui.TextLabel.align)] = "Left" })
            .Grows([-361, large], [482, 56]);
        yield return Button(id + "VSync", "VSYNC ON", Centre, [20, y], [166, 46], "#5c6bc0", 22, buttons,
            Op(id, nameof(SettingsMenu), nameof(SettingsMenu.ToggleVSync))).Grows([40, large], [280, 56]);
        yield return Button(id + "FrameCap", "NO CAP", Centre, [190, y], [160, 46], "#5c6bc0", 22, buttons,
            Op(id, nameof(SettingsMenu), nameof(SettingsMenu.NextFrameCap))).Grows([310, large], [220, 56]);
        yield return Label(id + "Fps", "", Centre, [330, y], [110, 46], 22, "#263238", text).Grows([520, large], [180, 56]);
    }

    /// <summary>
    /// Every key the game takes, from the table the game reads; a key the player may change is a
    /// button that waits for the key to bind. Two columns on one page at the normal text size; at
    /// larger sizes one column over pages, turned by the arrows beside it. Above the list, what the
    /// last key pressed did, SWAP for a key another action has, and DEFAULTS.
    /// </summary>
    private static IEnumerable<JsonObject> KeyList(string id, int text, int buttons)
    {
        var left = new JsonObject { [nameof(Engine.Ui.TextLabel.align)] = "Left" };
        yield return Label(id + "KeysTitle", "KEYS", Centre, [-425, 26], [140, 30], 24, "#37474f", text, left).Grows([-542, 36], [120, 40]);
        // The message runs on under SWAP, which a key being picked hides. Above the normal size the
        // list is one column, SWAP and DEFAULTS go beside it, and the message has the row to itself.
        yield return Label(id + "KeysMessage", "", Centre, [5, 26], [700, 28], 16, "#c62828", text, left).Reflows([75, 36], [1090, 40]);
        yield return Button(id + "KeysSwap", "SWAP", Centre, [300, 26], [90, 26], "#ef6c00", 18, buttons,
            Op(id, nameof(SettingsMenu), nameof(SettingsMenu.SwapKey))).With("visible", false).Reflows([300, 95], [120, 40]);
        yield return Button(id + "KeysDefaults", "DEFAULTS", Centre, [427, 26], [136, 26], "#78909c", 18, buttons,
            Op(id, nameof(SettingsMenu), nameof(SettingsMenu.DefaultKeys))).Reflows([510, 95], [210, 40]);
        var list = id + "Keys";
        // Every row is written into the first cell; the list sets it in its place.
        var (x, y) = (-495.0, 44.0);
        var rows = new List<string>();
        for (var i = 0; i < GameKeys.All.Count; i++)
        {
            var key = GameKeys.All[i];
            var keyAt = new[] { x + 80, y + 11 };
            var does = Label($"{id}KeyDoes{i}", key.Does, Centre, [x + 330, y + 11], [330, 22], 16, "#546e7a", text, left);
            var name = key.Editable
                ? Button($"{id}Key{i}", key.Label, Centre, keyAt, [160, 21], "#3949ab", 16, buttons,
                    Op(id, nameof(SettingsMenu), nameof(SettingsMenu.PickKey), intArgument: i))
                : Label($"{id}Key{i}", key.Label, Centre, keyAt, [160, 22], 16, "#3949ab", text, left);
            rows.Add($"{id}KeyRow{i}");
            yield return Object(rows[^1], $"{Title(id)} Key Row {i}").Children(name, does);
        }
        JsonObject Turn(string operation) => Op(list, nameof(PagedList), operation);
        // Shown by the list once it takes more than one page; set for the largest text, and for the middle size inside the card.
        yield return Button(list + "Previous", "<", Centre, [280, 150], [70, 40], "#78909c", 30, buttons, Turn(nameof(PagedList.PreviousPage)))
            .With("visible", false).Grows([330, 170], [90, 54]);
        yield return Label(list + "Page", "", Centre, [370, 150], [100, 40], 30, "#37474f", text).Grows([450, 170], [130, 54]);
        yield return Button(list + "Next", ">", Centre, [460, 150], [70, 40], "#78909c", 30, buttons, Turn(nameof(PagedList.NextPage)))
            .With("visible", false).Grows([570, 170], [90, 54]);
        yield return Object(list, Title(list), Component(nameof(PagedList), new JsonObject
        {
            [nameof(PagedList.items)] = new JsonArray([.. rows.Select(r => (JsonNode)r)]),
            [nameof(PagedList.origin)] = V(x, y), [nameof(PagedList.room)] = V(990, 200),
            [nameof(PagedList.largeOrigin)] = V(-602, 60), [nameof(PagedList.largeRoom)] = V(800, 233),
            [nameof(PagedList.cell)] = V(495, 22),
            [nameof(PagedList.previous)] = list + "Previous", [nameof(PagedList.next)] = list + "Next", [nameof(PagedList.pageText)] = list + "Page",
        }));
    }

    private static JsonObject RowLabel(string id, string text, int row, int order)
    {
        var (y, large) = RowAt(row);
        return Label(id, text, Centre, [-240, y], [440, 46], 28, "#37474f", order, new JsonObject { [nameof(Engine.Ui.TextLabel.align)] = "Left" })
            .Grows([-296, large], [612, 56]);
    }

    private static IEnumerable<JsonObject> Row(string panel, string name, string text, int row, string down, string up, int textOrder, int buttonOrder)
    {
        var (y, large) = RowAt(row);
        yield return RowLabel(panel + name + "Label", text, row, textOrder);
        yield return Button(panel + name + "Down", "-", Centre, [60, y], [70, 46], "#78909c", 32, buttonOrder, Op(panel, nameof(SettingsMenu), down))
            .Grows([90, large], [80, 56]);
        yield return Label(panel + name + "Value", "", Centre, [170, y], [140, 46], 30, "#263238", textOrder).Grows([250, large], [220, 56]);
        yield return Button(panel + name + "Up", "+", Centre, [290, y], [70, 46], "#78909c", 32, buttonOrder, Op(panel, nameof(SettingsMenu), up))
            .Grows([410, large], [80, 56]);
    }
}
