using System.Text.Json.Nodes;
using Gatebreaker.Game.Ui;
using static Gatebreaker.SceneGen.MenuParts;

namespace Gatebreaker.SceneGen;

/// <summary>
/// Scene 1, the menu: a button to every mode, the two earned course shortcuts, the skins, the
/// settings panel, the sound switch and the progress reset behind a confirmation. A little
/// diorama of the runner's world behind it, with the player's blob in the chosen skin.
/// </summary>
public sealed class MenuScene : SceneGenerator
{
    /// <summary>
    /// Name is what the command line matches to pick this scene; File is the path under the content
    /// folder that gets written or compared.
    /// </summary>
    public override string Name => "menu";
    public override string File => "scenes/menu.json";

    private const string Menu = "menuControl";
    private const int Buttons = 10;
    /// <summary>The settings panel's order, over the menu; the settings scene draws it at the same.</summary>
    public const int Settings = 40;
    private const int Confirm = 60;

    /// <summary>
    /// Anchors are fractions of the screen with y running downwards, so offsets from Top are
    /// positive and offsets from Bottom negative to stay inside it.
    /// </summary>
    private static readonly double[] Centre = [0.5, 0.5];
    private static readonly double[] Top = [0.5, 0];
    private static readonly double[] Bottom = [0.5, 1];

    public override IEnumerable<JsonObject> Objects()
    {
        yield return Camera([0, 2.6, -9], [8, 0, 0], "#8ecdf5");
        foreach (var o in Diorama()) yield return o;
        yield return Music();
        yield return ButtonSounds();
        yield return Object(Menu, "Menu Control",
            Component(nameof(MainMeunuControlScript), new JsonObject { [nameof(MainMeunuControlScript.level02Button)] = "level02", [nameof(MainMeunuControlScript.level03Button)] = "level03" }),
            Component(nameof(Engine.Ui.KeyboardFocus), new JsonObject { [nameof(Engine.Ui.KeyboardFocus.first)] = "modeRunner" }));

        // Each widget is placed twice: at the normal text size and at every larger one, where the mode
        // cards stand in two rows with SKINS beside the course, the shortcuts under their title, and the
        // buttons take the screen's width.
        yield return Label("titleShadow", "GATEBREAKER", Top, [4, 84], [900, 100], 96, "#1a237e55", 1).Reflows([5, 79], [1264, 146]);
        yield return Label("title", "GATEBREAKER", Top, [0, 78], [900, 100], 96, "#ffffff", 2).Reflows([0, 74], [1264, 146]);
        yield return Label("subtitle", "Pick a game", Top, [0, 156], [600, 46], 30, "#0d47a1", 2).Reflows([0, 174], [600, 46]);

        foreach (var o in ModeCard("modeRunner", "RUNNER", "Grow through gates, smash walls", [-340, -20], [-315, -99, 610], "#43a047", SceneIndices.Runner)) yield return o;
        foreach (var o in ModeCard("modeCourse", "OBSTACLE COURSE", "Jump the gaps, reach the flags", [0, -20], [-277, 34, 710], "#fb8c00", SceneIndices.Course)) yield return o;
        foreach (var o in ModeCard("modeRhythm", "RHYTHM", "Tap the pads with the beat", [340, -20], [315, -99, 610], "#8e24aa", SceneIndices.Rhythm)) yield return o;

        yield return Panel("shortcutStrip", Centre, [0, 150], [860, 116], "#0d47a166", 3).Reflows([0, 173], [1264, 140]);
        yield return Label("shortcutTitle", "SHORTCUTS", Centre, [-330, 150], [180, 40], 26, "#ffffff", 4).Reflows([-477, 125], [290, 40]);
        foreach (var o in Shortcut("level02", "COURSE LEVEL 2", 2, -60, -316, "Finish runner level 3 to unlock")) yield return o;
        foreach (var o in Shortcut("level03", "COURSE LEVEL 3", 3, 250, 316, "Finish a course level to unlock")) yield return o;

        yield return Button("skinsButton", "SKINS", Bottom, [-420, -64], [230, 70], "#ec407a", 32, Buttons,
            Op(Menu, nameof(MainMeunuControlScript), nameof(MainMeunuControlScript.levelToLoad), SceneIndices.Skins)).Reflows([363, -326], [538, 128]);
        yield return Button("settingsButton", "SETTINGS", Bottom, [-140, -64], [230, 70], "#5c6bc0", 32, Buttons,
            Fire("settingsPanel", "show")).Reflows([-456, -40], [352, 60]);
        yield return SoundSwitch(Bottom, [140, -64], [230, 70], Buttons).Reflows([-76, -40], [392, 60]);
        yield return Button("resetButton", "ERASE PROGRESS", Bottom, [420, -64], [230, 70], "#e53935", 26, Buttons,
            Fire("confirmPanel", "show")).Reflows([380, -40], [504, 60]);

        foreach (var o in SettingsPanel.Objects("settingsPanel", Settings)) yield return o;
        yield return ConfirmPanel();
        yield return Fader();
    }

    /// <summary>A mode's card at <paramref name="at"/>; at the largest text size at <paramref name="large"/> (x, y, width), its hint under its name, inside it.</summary>
    private static IEnumerable<JsonObject> ModeCard(string id, string label, string hint, double[] at, double[] large, string colour, int scene)
    {
        yield return Button(id, label, Centre, at, [310, 150], colour, label.Length > 8 ? 34 : 44, Buttons,
            Op(Menu, nameof(MainMeunuControlScript), nameof(MainMeunuControlScript.levelToLoad), scene)).Reflows([large[0], large[1]], [large[2], 128]);
        yield return Label(id + "Hint", hint, Centre, [at[0], at[1] + 54], [290, 30], 19, "#ffffffdd", Buttons + 1).Reflows([large[0], large[1] + 46], [large[2] - 20, 30]);
    }

    private static IEnumerable<JsonObject> Shortcut(string id, string label, int level, double x, double largeX, string locked)
    {
        yield return Button(id, label, Centre, [x, 138], [280, 60], "#00897b", 28, Buttons,
                Op(id, nameof(CourseShortcut), nameof(CourseShortcut.Go)),
                Op(Menu, nameof(MainMeunuControlScript), nameof(MainMeunuControlScript.levelToLoad), SceneIndices.Course))
            .AddComponent(Component(nameof(CourseShortcut), new JsonObject { [nameof(CourseShortcut.level)] = level }))
            .Reflows([largeX, 172], [600, 56]);
        yield return Object(id + "Caption", Title(id) + " Caption",
            Widget(nameof(Engine.Ui.TextLabel), Centre, [x, 180], [320, 26], "#fff59d", 4, new JsonObject { [nameof(Engine.Ui.TextLabel.fontSize)] = 18 }),
            Component(nameof(LockCaption), new JsonObject { [nameof(LockCaption.button)] = id, [nameof(LockCaption.lockedText)] = locked, [nameof(LockCaption.openText)] = "Unlocked: start at level " + level }))
            .Reflows([largeX, 220], [600, 30]);
    }

    private static JsonObject ConfirmPanel() =>
        Panel("confirmPanel", Centre, [0, 0], [4000, 4000], "#0a0e1eaa", Confirm, new JsonObject { [nameof(Engine.Ui.Panel.cornerRadius)] = 0 })
            .With("visible", false)
            .AddComponent(Component(nameof(Engine.Animation.Animator), new JsonObject
            {
                [nameof(Engine.Animation.Animator.clips)] = new JsonArray(Clip("show", Step("Show")), Clip("hide", Step("Hide"))),
            }))
            .Children(
                Panel("confirmCard", Centre, [0, 0], [560, 300], "#fafaf0f5", Confirm + 1).Reflows([0, 0], [1000, 380]),
                Label("confirmTitle", "Erase runner progress?", Centre, [0, -80], [520, 60], 40, "#37474f", Confirm + 2).Reflows([0, -110], [900, 66]),
                Label("confirmHint", "Level, coins, upgrades and record start over.", Centre, [0, -30], [520, 34], 22, "#607d8b", Confirm + 2).Reflows([0, -40], [960, 40]),
                Button("confirmYes", "ERASE", Centre, [-120, 70], [200, 76], "#e53935", 34, Confirm + 3,
                    Op(Menu, nameof(MainMeunuControlScript), nameof(MainMeunuControlScript.levelToLoad), SceneIndices.ProgressReset)).Reflows([-150, 100], [250, 90]),
                Button("confirmNo", "KEEP", Centre, [120, 70], [200, 76], "#43a047", 34, Confirm + 3,
                    Fire("confirmPanel", "hide")).Keys(GameKeys.Pause.Keys).Reflows([150, 100], [250, 90]));

    /// <summary>Grass and hills behind the menu; the blob in its skin beside the title, a gate and a wall of blocks on the other side.</summary>
    private static IEnumerable<JsonObject> Diorama()
    {
        yield return Shape("grass", "Cube", "#7cc576", [0, -1.2, 14], [60, 1, 50]);
        yield return Shape("lane", "Cube", "#a5d6a7", [0, -0.68, 14], [5, 0.05, 50]);
        yield return Shape("hillLeft", "Sphere", "#66bb6a", [-14, -2, 30], [18, 9, 10]);
        yield return Shape("hillRight", "Sphere", "#81c784", [15, -2.5, 34], [22, 10, 12]);
        // Far enough in from the corner that its tuft and feet stay on the screen.
        foreach (var o in Blob.Objects("blob", [-5.6, 3.4, 0], 1.8, yaw: -32)) yield return o;
        yield return Gate("gate", "x2", "#ffd54fcc", 6.5);
        string[] colours = ["#ef5350", "#ffa726", "#66bb6a", "#42a5f5", "#ab47bc"];
        for (var i = 0; i < colours.Length; i++)
            yield return Shape("block" + i, "Cube", colours[i], [5.2 + (i % 3) * 0.9, 2.7 + (i / 3) * 0.9, 1.2], [0.85, 0.85, 0.85], [0, 10 * i, 0]);
    }

    /// <summary>
    /// The look is given whole, with shape and colour repeated beside the text, so a change of
    /// shape has to be made in both places.
    /// </summary>
    private static JsonObject Gate(string id, string text, string colour, double x) =>
        Shape(id, "Cube", colour, [x, 4.6, 1.6], [2.2, 1.7, 0.2], [0, -15, 0]).With("look", new JsonObject
        {
            ["shape"] = "Cube", ["colour"] = colour, ["text"] = text, ["textColour"] = "#ffffff", ["textSize"] = 1.1,
        });
}
