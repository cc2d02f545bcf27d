using System.Text.Json.Nodes;
using Gatebreaker.Game.Progress;
using Gatebreaker.Game.Ui;
using static Gatebreaker.SceneGen.MenuParts;

namespace Gatebreaker.SceneGen;

/// <summary>
/// Scene 6, the progress reset: `apagar` erases the runner's progress at its start step, then
/// `subir` (whose start step comes after, being later in the file) sends the player on to the
/// runner, which starts as on a first launch.
/// </summary>
public sealed class ResetScene : SceneGenerator
{
    public override string Name => "reset";
    public override string File => "scenes/reset.json";

    public override IEnumerable<JsonObject> Objects()
    {
        yield return Camera([0, 1, -6], [0, 0, 0], "#37474f");
        yield return Label("erased", "Runner progress erased", [0.5, 0.5], [0, 0], [700, 80], 48, "#ffffff", 10);
        yield return Object("reset", "Progress Reset", Component(nameof(apagar)));
        yield return Object("onward", "On To The Runner", Component(nameof(subir)));
    }
}
