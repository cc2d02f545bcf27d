/*
 * Builds the JSON for a settings page that covers the panel, and for the button that opens it.
 * Opener and Page must be given the same panel prefix, because the button fires "show" at the id
 * Page derives from it. The page starts hidden, and its Animator holds the "show" and "hide" clips
 * that the opener and BACK fire. The other buttons call operations on the PlayDataSettings
 * component, which sits on the page object itself and is given the ids of the labels and buttons
 * it works with.
 */
using System.Text.Json.Nodes;
using Gatebreaker.Game.Ui;
using static Gatebreaker.SceneGen.MenuParts;

namespace Gatebreaker.SceneGen;

/// <summary>
/// The settings panel's page for play data: sharing, the install id and a new one, and deleting
/// what this copy sent (with a question first). The panel's PLAY DATA button shows it over the
/// panel; BACK (or Esc) hides it. It grows with the text size, so its words keep their full size at the largest.
/// </summary>
public static class SettingsPlayData
{
    /// <summary>
    /// Offsets count from this middle point, with y growing downwards: the title sits at -190 and
    /// BACK at 190.
    /// </summary>
    private static readonly double[] Centre = [0.5, 0.5];

    /// <summary>The button on the panel that opens the page; it says whether play data is shared.</summary>
    public static JsonObject Opener(string panel, double[] offset, double[] size, int order) =>
        Button(panel + "SharingSwitch", "PLAY DATA", Centre, offset, size, "#5c6bc0", 20, order, Fire(panel + "PlayData", "show"));

    public static JsonObject Page(string panel, int order)
    {
        var id = panel + "PlayData";
        // The page uses four consecutive orders, from the backdrop at order to the buttons at
        // order + 3, so an order of 10 takes 10 to 13.
        var (card, text, buttons) = (order + 1, order + 2, order + 3);
        // Cloned at each use, since a JsonNode can have only one parent and adding it to a second
        // throws.
        var left = new JsonObject { [nameof(Engine.Ui.TextLabel.align)] = "Left" };
        var page = Panel(id, Centre, [0, 0], [4000, 4000], "#0a0e1e88", order, new JsonObject { [nameof(Engine.Ui.Panel.cornerRadius)] = 0 })
            .With("visible", false)
            .AddComponent(Component(nameof(Engine.Animation.Animator), new JsonObject
            {
                [nameof(Engine.Animation.Animator.clips)] = new JsonArray(Clip("show", Step("Show")), Clip("hide", Step("Hide"))),
            }))
            .AddComponent(Component(nameof(PlayDataSettings), new JsonObject
            {
                [nameof(PlayDataSettings.sharingText)] = id + "SharingValue",
                [nameof(PlayDataSettings.installText)] = id + "InstallValue",
                [nameof(PlayDataSettings.statusText)] = id + "Status",
                [nameof(PlayDataSettings.eraseButton)] = id + "Erase",
                [nameof(PlayDataSettings.confirmButton)] = id + "EraseYes",
                [nameof(PlayDataSettings.keepButton)] = id + "EraseNo",
            }));
        JsonObject Do(string operation) => Op(id, nameof(PlayDataSettings), operation);
        // Each Grows pair is the offset and size for large text, and both layouts must fit the
        // card. In the sharing row the label spans -430 to 36, the value 45.5 to 240.5 and the
        // button 260 to 420, inside the card's half width of 440; grown, the row ends at 622 of
        // 632. EraseYes and EraseNo share the row of Erase and overlap it, so they start hidden.
        return page.Children(
        [
            Panel(id + "Card", Centre, [0, 0], [880, 500], "#fafaf0fa", card).Grows([0, 0], [1264, 712]),
            Label(id + "Title", "PLAY DATA", Centre, [0, -190], [600, 64], 44, "#37474f", text).Grows([0, -270], [600, 72]),
            Label(id + "SharingLabel", "SHARE ANONYMOUS PLAY DATA", Centre, [-197, -115], [466, 56], 24, "#37474f", text, left.DeepClone().AsObject())
                .Grows([-270, -170], [704, 60]),
            Label(id + "SharingValue", "", Centre, [143, -115], [195, 56], 28, "#263238", text).Grows([234, -170], [292, 60]),
            Button(id + "SharingChange", "SWITCH", Centre, [340, -115], [160, 58], "#5c6bc0", 24, buttons, Do(nameof(PlayDataSettings.ToggleSharing))).Grows([507, -170], [230, 62]),
            Label(id + "InstallLabel", "INSTALL ID", Centre, [-360, -35], [160, 56], 24, "#37474f", text, left.DeepClone().AsObject()).Grows([-480, -85], [260, 60]),
            Label(id + "InstallValue", "", Centre, [0, -35], [400, 56], 17, "#263238", text).Grows([20, -85], [640, 60]),
            Button(id + "InstallNew", "NEW ID", Centre, [340, -35], [160, 58], "#5c6bc0", 24, buttons, Do(nameof(PlayDataSettings.RenewInstall))).Grows([507, -85], [230, 62]),
            Button(id + "Erase", "DELETE MY PLAY DATA", Centre, [0, 40], [400, 62], "#c62828", 24, buttons, Do(nameof(PlayDataSettings.AskErase))).Grows([0, 10], [620, 68]),
            Button(id + "EraseYes", "YES, DELETE IT", Centre, [-130, 40], [240, 62], "#c62828", 22, buttons, Do(nameof(PlayDataSettings.ConfirmErase)))
                .With("visible", false).Grows([-200, 10], [370, 68]),
            Button(id + "EraseNo", "NO, KEEP IT", Centre, [130, 40], [240, 62], "#78909c", 22, buttons, Do(nameof(PlayDataSettings.KeepData)))
                .With("visible", false).Grows([200, 10], [370, 68]),
            Label(id + "Status", "", Centre, [0, 110], [700, 44], 20, "#c62828", text).Grows([0, 100], [1200, 48]),
            Button(id + "Back", "BACK", Centre, [0, 190], [220, 58], "#43a047", 30, buttons, Fire(id, "hide")).Keys(GameKeys.Pause.Keys).Grows([0, 230], [230, 64]),
        ]);
    }
}
