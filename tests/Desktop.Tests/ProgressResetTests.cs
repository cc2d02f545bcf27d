/*
 * Seeds a store like that of a player with progress, opens the menu scene, clicks through the
 * erase and its confirmation, then reads the outcome from the trace, the runner and the store. Run
 * progress must return to first-launch values while coins, flags and settings stay as seeded.
 */
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Runner;
using Gatebreaker.Testing;

namespace Gatebreaker.Desktop.Tests;

/// <summary>The progress reset as a player reaches it: the menu's erase button, its confirmation, the reset scene, the runner.</summary>
public sealed class ProgressResetTests
{
    private static readonly GameContent Content = GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog());

    /// <summary>
    /// Single throws unless exactly one shown button carries the label. The step between down and
    /// up puts press and release in separate frames.
    /// </summary>
    private static void Click(TestWorld t, string label)
    {
        var button = t.World.All<Button>().Single(b => b.IsShown && b.label == label);
        var at = button.ScreenCentre(t.World.Ui.ViewSize);
        t.PointerDown(at);
        t.Step();
        t.PointerUp();
        t.Step();
    }

    [Fact]
    public void Erasing_from_the_menu_passes_through_the_reset_scene_to_a_runner_on_its_first_launch()
    {
        var t = new TestWorld();
        Content.RegisterScenes(t.World);
        // 900 matches none of the values expected after the reset, so a key left uncleared shows
        // up.
        foreach (var key in new[] { "nivel", "dindin", "vlr", "recordsave" }) t.Store.SetInt(key, 900);
        t.Store.SetFloat("tamanho", 60);
        t.Store.SetFloat("contador", 30);
        t.Store.SetInt("dinnnn", 450);
        t.Store.SetInt("rei2", 1);
        t.Store.SetInt("MUTED", 1);
        t.Store.SetInt("sk", 3);

        t.Load(1);
        t.StepSeconds(0.5);
        Click(t, "ERASE PROGRESS");
        t.StepSeconds(0.3);
        Click(t, "ERASE");
        t.StepSeconds(2);

        // The reset scene is gone by the end, so only the trace can prove the passage. Equals on
        // the boxed value matches an int 6, not a long.
        Assert.Contains(t.TraceOf("scene"), r => r.Fields.Any(f => f.Key == "index" && Equals(f.Value, 6)));
        Assert.Equal(0, t.World.ActiveSceneIndex);
        var runner = t.World.FindComponent<velocidade>()!;
        Assert.Equal((1, 0, 200, 40f, 1f, 0), (runner.nivel, runner.dindin, runner.vlr, runner.tamanho, runner.contador, runner.record));
        Assert.Equal((450, 1, 1, 3), (t.Store.GetInt("dinnnn"), t.Store.GetInt("rei2"), t.Store.GetInt("MUTED"), t.Store.GetInt("sk")));
        Assert.Empty(t.Errors);
    }
}
