/*
 * Builds the game-over screen as a lazy sequence of JSON scene objects, made almost wholly from
 * the MenuParts helpers. The backdrop comes first, then the sound and scene-changing objects, then
 * the widgets with the fader last. Objects refer to one another by id strings, such as "gameOver"
 * and "fader", so a renamed id must change in the operations that target it too.
 */
using System.Text.Json.Nodes;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Game.Ui;
using static Gatebreaker.SceneGen.MenuParts;

namespace Gatebreaker.SceneGen;

/// <summary>Scene 5, the game-over screen: it says so, and goes back to the menu by itself after five seconds.</summary>
public sealed class GameOverScene : SceneGenerator
{
    public override string Name => "gameover";
    public override string File => "scenes/gameover.json";

    /// <summary>
    /// Kept as plain numbers so that several widgets can share it: Widget turns it into a new
    /// JsonArray each time, while one JSON node cannot sit under two parents.
    /// </summary>
    private static readonly double[] Centre = [0.5, 0.5];

    public override IEnumerable<JsonObject> Objects()
    {
        yield return Camera([0, 1.2, -6], [4, 0, 0], "#37474f");
        yield return Shape("floor", "Cube", "#546e7a", [0, -1.3, 6], [40, 1, 30]);
        // The second component is dropped by position, so this relies on the component order
        // Blob.Objects gives, and throws for an object with fewer than two.
        foreach (var o in Blob.Objects("blob", [0, -0.2, 0], 1.2))
        {
            // Dazed: the blob leans over, stars circling its head.
            o["rotation"] = V(0, 0, 18);
            ((JsonArray)o["components"]!).RemoveAt(1);
            yield return o;
        }
        // The stars are children of the turning object, spaced 2.094 radians (about 120 degrees)
        // apart on a circle of radius 0.55; star 1 stands near x -0.275, z 0.476. The clip's
        // length equals its step's duration, 1.6, so a full turn fills the loop; change both
        // together.
        yield return Object("stars", "Dizzy Stars", Component(nameof(Engine.Animation.Animator), new JsonObject
            {
                [nameof(Engine.Animation.Animator.startTrigger)] = "spin",
                [nameof(Engine.Animation.Animator.clips)] = new JsonArray(new JsonObject
                {
                    [nameof(AnimationClip.trigger)] = "spin", [nameof(AnimationClip.loop)] = true, [nameof(AnimationClip.length)] = 1.6,
                    [nameof(AnimationClip.steps)] = new JsonArray(Step("RotateBy", duration: 1.6, vector: [0, 360, 0])),
                }),
            }))
            .With("position", V(-0.25, 0.75, 0))
            .Children([.. Enumerable.Range(0, 3).Select(i => Shape("star" + i, "Sphere", "#ffe066",
                [0.55 * Math.Cos(i * 2.094), 0, 0.55 * Math.Sin(i * 2.094)], [0.16, 0.16, 0.16]))]);
        yield return Music();
        yield return ButtonSounds();
        // The menu button calls LoadScene on this object by its id and component name.
        yield return Object("gameOver", "Game Over", Component(nameof(telagameover)), Component(nameof(Mudarscene)),
            Component(nameof(Engine.Ui.KeyboardFocus)));
        yield return Panel("card", Centre, [0, -150], [1000, 250], "#b71c1ce6", 10);
        yield return Label("title", "GAME OVER", Centre, [0, -190], [960, 132], 88, "#ffffff", 11);
        yield return Label("hint", "Back to the menu in a moment", Centre, [0, -100], [800, 44], 28, "#ffcdd2", 11);
        // Button puts the click sound ahead of these two operations, and the fade is fired before
        // the load is asked for.
        var menuNow = Button("menuButton", "MENU NOW", Centre, [0, 230], [430, 80], "#5c6bc0", 34, 12,
            Fire("fader", "out"),
            Op("gameOver", nameof(Mudarscene), nameof(Mudarscene.LoadScene), textArgument: "menu"));
        // Going to the menu is all this screen is for: the main keys do it, and M as on the runner.
        yield return menuNow.Keys([.. GameKeys.Press.Keys, .. GameKeys.Menu.Keys]);
        yield return Fader();
    }
}
