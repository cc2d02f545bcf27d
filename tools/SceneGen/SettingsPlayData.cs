using System.Text.Json.Nodes;
using Gatebreaker.Game.Ui;
using static Gatebreaker.SceneGen.MenuParts;

namespace Gatebreaker.SceneGen;

/// <summary>
/// The settings panel's page for play data: sharing, the install id and a new one, and deleting
/// what this copy sent (with a question first). The panel's PLAY DATA button shows it over the
/// panel; BACK (or Esc) hides it.
/// </summary>
public static class SettingsPlayData
{
    private static readonly double[] Centre = [0.5, 0.5];

    /// <summary>The button on the panel that opens the page; it says whether play data is shared.</summary>
    public static JsonObject Opener(string panel, double[] offset, int order) =>
        Button(panel + "SharingSwitch", "PLAY DATA", Centre, offset, [250, 58], "#5c6bc0", 20, order, Fire(panel + "PlayData", "show"));

    public static JsonObject Page(string panel, int order)
    {
        var id = panel + "PlayData";
        var (card, text, buttons) = (order + 1, order + 2, order + 3);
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
        return page.Children(
        [
            Panel(id + "Card", Centre, [0, 0], [760, 500], "#fafaf0fa", card),
            Label(id + "Title", "PLAY DATA", Centre, [0, -190], [600, 64], 44, "#37474f", text),
            Label(id + "SharingLabel", "SHARE ANONYMOUS PLAY DATA", Centre, [-160, -115], [360, 56], 24, "#37474f", text, left.DeepClone().AsObject()),
            Label(id + "SharingValue", "", Centre, [95, -115], [130, 56], 28, "#263238", text),
            Button(id + "SharingChange", "SWITCH", Centre, [265, -115], [160, 58], "#5c6bc0", 24, buttons, Do(nameof(PlayDataSettings.ToggleSharing))),
            Label(id + "InstallLabel", "INSTALL ID", Centre, [-265, -35], [150, 56], 24, "#37474f", text, left.DeepClone().AsObject()),
            Label(id + "InstallValue", "", Centre, [0, -35], [340, 56], 17, "#263238", text),
            Button(id + "InstallNew", "NEW ID", Centre, [265, -35], [160, 58], "#5c6bc0", 24, buttons, Do(nameof(PlayDataSettings.RenewInstall))),
            Button(id + "Erase", "DELETE MY PLAY DATA", Centre, [0, 40], [400, 62], "#c62828", 24, buttons, Do(nameof(PlayDataSettings.AskErase))),
            Button(id + "EraseYes", "YES, DELETE IT", Centre, [-130, 40], [240, 62], "#c62828", 22, buttons, Do(nameof(PlayDataSettings.ConfirmErase)))
                .With("visible", false),
            Button(id + "EraseNo", "NO, KEEP IT", Centre, [130, 40], [240, 62], "#78909c", 22, buttons, Do(nameof(PlayDataSettings.KeepData)))
                .With("visible", false),
            Label(id + "Status", "", Centre, [0, 110], [700, 44], 20, "#c62828", text),
            Button(id + "Back", "BACK", Centre, [0, 190], [220, 58], "#43a047", 30, buttons, Fire(id, "hide")).Keys(GameKeys.Pause.Keys),
        ]);
    }
}
