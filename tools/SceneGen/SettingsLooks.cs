using System.Text.Json.Nodes;
using Gatebreaker.Game.Ui;
using static Gatebreaker.SceneGen.MenuParts;

namespace Gatebreaker.SceneGen;

/// <summary>
/// The settings panel's page for colours and text: the safe palette, the text size and the
/// subtitles. The panel's COLOURS &amp; TEXT button shows it over the panel; BACK (or Esc) hides it.
/// It grows with the text size, so its words keep their full size at the largest.
/// </summary>
public static class SettingsLooks
{
    private static readonly double[] Centre = [0.5, 0.5];

    /// <summary>The button on the panel that opens the page.</summary>
    public static JsonObject Opener(string panel, double[] offset, double[] size, int order) =>
        Button(panel + "LooksOpen", "COLOURS & TEXT", Centre, offset, size, "#5c6bc0", 22, order, Fire(panel + "Looks", "show"));

    public static JsonObject Page(string panel, int order)
    {
        var id = panel + "Looks";
        var (card, text, buttons) = (order + 1, order + 2, order + 3);
        var page = Panel(id, Centre, [0, 0], [4000, 4000], "#0a0e1e88", order, new JsonObject { [nameof(Engine.Ui.Panel.cornerRadius)] = 0 })
            .With("visible", false)
            .AddComponent(Component(nameof(Engine.Animation.Animator), new JsonObject
            {
                [nameof(Engine.Animation.Animator.clips)] = new JsonArray(Clip("show", Step("Show")), Clip("hide", Step("Hide"))),
            }))
            .AddComponent(Component(nameof(LooksSettings), new JsonObject
            {
                [nameof(LooksSettings.coloursText)] = id + "ColoursValue",
                [nameof(LooksSettings.textSizeText)] = id + "TextSizeValue",
                [nameof(LooksSettings.subtitlesText)] = id + "SubtitlesValue",
            }));
        return page.Children(
        [
            Panel(id + "Card", Centre, [0, 0], [760, 470], "#fafaf0fa", card).Grows([0, 0], [920, 540]),
            Label(id + "Title", "COLOURS & TEXT", Centre, [0, -170], [600, 64], 44, "#37474f", text).Grows([0, -195], [720, 72]),
            .. Row(id, "Colours", "SAFE COLOURS", -80, -95, nameof(LooksSettings.ToggleSafeColours), "SWITCH", text, buttons),
            .. Row(id, "TextSize", "TEXT SIZE", 0, 0, nameof(LooksSettings.NextTextSize), "CHANGE", text, buttons),
            .. Row(id, "Subtitles", "SUBTITLES", 80, 95, nameof(LooksSettings.ToggleSubtitles), "SWITCH", text, buttons),
            Button(id + "Back", "BACK", Centre, [0, 175], [220, 58], "#43a047", 30, buttons, Fire(id, "hide")).Keys(GameKeys.Pause.Keys).Grows([0, 205], [230, 64]),
        ]);
    }

    /// <summary>A setting's row at <paramref name="y"/>, and at <paramref name="large"/> at the largest text size, where the page grows.</summary>
    private static IEnumerable<JsonObject> Row(string page, string name, string text, double y, double large, string operation, string verb, int textOrder, int buttonOrder)
    {
        yield return Label(page + name + "Label", text, Centre, [-160, y], [360, 60], 28, "#37474f", textOrder, new JsonObject { [nameof(Engine.Ui.TextLabel.align)] = "Left" })
            .Grows([-230, large], [400, 64]);
        yield return Label(page + name + "Value", "", Centre, [95, y], [130, 60], 30, "#263238", textOrder).Grows([80, large], [180, 64]);
        yield return Button(page + name + "Change", verb, Centre, [265, y], [160, 62], "#5c6bc0", 24, buttonOrder, Op(page, nameof(LooksSettings), operation))
            .Grows([315, large], [230, 66]);
    }
}
