using System.Text.Json.Nodes;
using Gatebreaker.Game.Ui;
using static Gatebreaker.SceneGen.MenuParts;

namespace Gatebreaker.SceneGen;

/// <summary>
/// Scene 4, the skins: the blob on a pedestal wearing the stored skin, a button for each of the
/// five faces (it shows the face at once and remembers it), the reset, and the way back.
/// </summary>
public sealed class SkinsScene : SceneGenerator
{
    public override string Name => "skins";
    public override string File => "scenes/skins.json";

    private const string Preview = "preview";
    private const string NameLabel = "skinName";
    private const int Buttons = 10;

    private static readonly double[] Top = [0.5, 0];
    private static readonly double[] Bottom = [0.5, 1];

    public override IEnumerable<JsonObject> Objects()
    {
        yield return Camera([0, 1.1, -6.5], [2, 0, 0], "#c5e3f6");
        yield return Shape("floor", "Cube", "#b2dfdb", [0, -0.85, 6], [40, 1, 30]);
        yield return Shape("pedestal", "Cylinder", "#fce4ec", [0, -0.2, 0], [2.4, 0.3, 2.4]);
        yield return Shape("pedestalRim", "Cylinder", "#26a69a", [0, -0.33, 0], [2.6, 0.12, 2.6]);
        for (var i = 0; i < 7; i++)
            yield return Shape("confetti" + i, i % 2 == 0 ? "Cube" : "Sphere", Skins.All[i % 5].Body.ToString(),
                [-5.5 + i * 1.8, 2.6 - (i % 3) * 0.9, 4 + (i % 2) * 2], [0.35, 0.35, 0.35], [20 * i, 35 * i, 10]);
        foreach (var o in Blob.Objects(Preview, [0, 0.75, 0], 1.5, NameLabel))
        {
            // The preview also plays the skin menu's faces.
            var animator = (JsonObject)((JsonArray)o["components"]!)[1]!;
            var clips = (JsonArray)animator["fields"]![nameof(Engine.Animation.Animator.clips)]!;
            foreach (var clip in Blob.FaceClips(Preview, NameLabel)) clips.Add(clip!.DeepClone());
            yield return o;
        }
        yield return Music();
        yield return ButtonSounds();
        yield return Object("skinsControl", "Skins Control",
            Component(nameof(Mudarscene)),
            Component(nameof(Engine.Ui.KeyboardFocus), new JsonObject { [nameof(Engine.Ui.KeyboardFocus.first)] = "skin1Button" }));

        yield return Label("title", "SKINS", Top, [0, 68], [600, 126], 84, "#ffffff", 2);
        yield return Label("subtitle", "Pick a face for your blob", Top, [0, 156], [640, 42], 28, "#00695c", 2);
        yield return Label(NameLabel, Skins.All[0].Name, Top, [0, 208], [320, 60], 40, "#ffffff", 3,
            new JsonObject { [nameof(Engine.Ui.TextLabel.background)] = "#00796bcc" });

        var x = -2.0 * 230;
        foreach (var skin in Skins.All)
        {
            var id = $"skin{skin.Number}Button";
            // At the largest text size five buttons wide enough for their names are wider than the
            // screen: they stand in two columns either side of the blob instead, three and two.
            var (column, row) = skin.Number <= 3 ? (-1, skin.Number - 1) : (1, skin.Number - 3.5);
            yield return Button(id, skin.Name, Bottom, [x + (skin.Number - 1) * 230, -170], [210, 80], skin.Body.ToString(), 34, Buttons,
                    Op(id, "skin" + skin.Number, "PlayMain"))
                .AtLargeText([270, 84], [column * 440, -430 + row * 100])
                .AddComponent(Component("skin" + skin.Number, new JsonObject { [nameof(SkinChoice.animator)] = Preview }));
        }
        yield return Button("resetButton", "RESET START", Bottom, [-250, -80], [470, 64], "#8d6e63", 28, Buttons,
                Op("resetButton", nameof(skin6), nameof(skin6.PlayMain)))
            .AddComponent(Component(nameof(skin6)));
        // Under RESET START, running on under BACK TO MENU where the largest text needs it.
        yield return Label("resetHint", "Clears the course start point, keeps your skin, goes to the runner", Bottom, [-250, -30], [700, 22], 17, "#37474f", 3)
            .AtLargeText([1064, 28], [-88, -24]);
        yield return Button("backButton", "BACK TO MENU", Bottom, [250, -80], [470, 64], "#5c6bc0", 28, Buttons,
            Fire("fader", "out"),
            Op("skinsControl", nameof(Mudarscene), nameof(Mudarscene.LoadScene), textArgument: "menu"));
        yield return Fader();
    }
}
