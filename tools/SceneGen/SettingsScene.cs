using System.Text.Json.Nodes;
using static Gatebreaker.SceneGen.MenuParts;

namespace Gatebreaker.SceneGen;

/// <summary>
/// Scene 8, the settings panel on its own, open from the start: the pause overlay shows this
/// scene over whatever is paused, so the menu and the overlay have one panel.
/// </summary>
public sealed class SettingsScene : SceneGenerator
{
    public override string Name => "settings";
    public override string File => "scenes/settings.json";

    public const string Panel = "settingsPanel";

    public override IEnumerable<JsonObject> Objects()
    {
        yield return ButtonSounds();
        foreach (var o in SettingsPanel.Objects(Panel, MenuScene.Settings, shown: true)) yield return o;
        yield return Object("settingsFocus", "Settings Focus", Component(nameof(Engine.Ui.KeyboardFocus), new JsonObject { [nameof(Engine.Ui.KeyboardFocus.first)] = Panel + "MusicDown" }));
    }
}
