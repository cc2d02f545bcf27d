/*
 * Checks what opens levels and what changes the scene: menu buttons, unlocks, timed screens and
 * contacts. The contact tests deliver tagged objects by hand and then step time. Waits are tested
 * by stepping to just before the due moment, where nothing may have loaded, and then just past it.
 * The UiRig helpers supply the world, the tagged objects, the fade animator and the list of scene
 * loads, whose index and time are compared with the expected change.
 */
using System.Numerics;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Ui;

namespace Gatebreaker.Game.Tests.Ui;

public class SceneChangeTests
{
    /// <summary>
    /// Progress is matched by exact value and not by a minimum: 1 opens level 2, 2 opens both, and
    /// 3 opens neither, just like 0, -1 or an absent key.
    /// </summary>
    [Theory]
    // stored "LevelPassed" (null: absent) -> level 2 open, level 3 open
    [InlineData(null, false, false)]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(3, false, false)]
    [InlineData(-1, false, false)]
    public void The_level_buttons_open_from_stored_progress(int? passed, bool second, bool third)
    {
        var t = UiRig.World();
        if (passed is int p) t.Store.SetInt("LevelPassed", p);
        Button two = null!, three = null!;
        // The buttons are assigned in the same build as the menu, so they are in place when its
        // first step reads the stored progress.
        t.Build(w =>
        {
            two = w.CreateObject("two").AddComponent<Button>();
            three = w.CreateObject("three").AddComponent<Button>();
            var menu = w.CreateObject("menu").AddComponent<MainMeunuControlScript>();
            menu.level02Button = two;
            menu.level03Button = three;
        });

        t.Step();

        Assert.Equal((second, third), (two.interactable, three.interactable));
    }

    /// <summary>
    /// The runner level must be above the limit, not equal to it: with a limit of 3, a stored nivel
    /// of 3 leaves progress at 0 and 4 raises it to 1. A stored 2 stays 2 when the unlock would
    /// only give 1.
    /// </summary>
    [Theory]
    // the unlock's rule (opens, after runner level: 0 for at once), stored "nivel" and "LevelPassed" (null: absent) -> "LevelPassed" after its start
    [InlineData(1, 3, null, null, 0)]
    [InlineData(1, 3, 3, null, 0)]
    [InlineData(1, 3, 4, null, 1)]
    [InlineData(1, 3, 9, 2, 2)]
    [InlineData(2, 0, null, null, 2)]
    [InlineData(2, 0, null, 1, 2)]
    [InlineData(2, 0, null, 2, 2)]
    public void An_unlock_raises_the_stored_level_passed_by_its_rule_and_never_lowers_it(int opens, int afterRunnerLevel, int? nivel, int? passed, int after)
    {
        var t = UiRig.World();
        if (nivel is int n) t.Store.SetInt("nivel", n);
        if (passed is int p) t.Store.SetInt("LevelPassed", p);
        t.Add<LevelUnlock>("unlock", u => (u.unlocks, u.afterRunnerLevel) = (opens, afterRunnerLevel));

        t.Step();

        Assert.Equal(after, t.Store.GetInt("LevelPassed"));
        // Written only when it goes up.
        Assert.Equal(after > (passed ?? 0) ? 1 : 0, t.TraceOf("store").Count(r => (string?)r["key"] == "LevelPassed"));
    }

    [Fact]
    public void A_level_button_loads_its_index_at_once()
    {
        var t = UiRig.World();
        // Disabled because its buttons are left unset here; only the direct call to levelToLoad is
        // being tested.
        var menu = t.Add<MainMeunuControlScript>("menu", m => m.Enabled = false);

        menu.levelToLoad(3);
        t.Step();

        Assert.Equal(3, t.World.ActiveSceneIndex);
    }

    /// <summary>
    /// The name has no effect: empty, a level's name and null all lead to scene 1.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Level02")]
    [InlineData(null)]
    public void Mudarscene_goes_to_the_menu_after_095_seconds_whatever_it_is_told(string? name)
    {
        var t = UiRig.World();
        var change = t.Add<Mudarscene>();

        change.LoadScene(name!);
        // Stepping 0.93 and then 0.05 seconds brackets the 0.95 second wait. Loads happen on frame
        // steps, so the recorded time may be up to one frame late.
        t.StepSeconds(0.93);
        Assert.Equal(UiRig.Start, t.World.ActiveSceneIndex);
        t.StepSeconds(0.05);

        var load = Assert.Single(UiRig.Loads(t));
        Assert.Equal(1, load.Index);
        Assert.InRange(load.T, 0.95, 0.95 + t.FrameTime);
    }

    /// <summary>
    /// 4.9 seconds must bring no load and 5.1 must have brought scene 1. The second half then adds
    /// subir to that scene, so reaching 0 after a single step is a change of its own.
    /// </summary>
    [Fact]
    public void The_game_over_screen_goes_to_the_menu_five_seconds_after_it_starts_and_subir_to_the_runner_at_once()
    {
        var t = UiRig.World();
        t.Add<telagameover>();
        t.StepSeconds(4.9);
        Assert.Empty(UiRig.Loads(t));
        t.StepSeconds(0.2);
        Assert.Equal(1, t.World.ActiveSceneIndex);

        t.Add<subir>();
        t.Step();
        Assert.Equal(0, t.World.ActiveSceneIndex);
    }

    /// <summary>
    /// Tags are matched with their case, so "Stickman" starts nothing while "stickman" does. The
    /// second catch comes half a second after the first and would be due at about 1.81 seconds, but
    /// the first loads the scene at 1.31, so there is one load and two fades.
    /// </summary>
    [Fact]
    public void A_stickman_fades_the_screen_removes_both_flags_and_the_first_catch_loads_the_runner()
    {
        var t = UiRig.World();
        var fade = UiRig.Animator(t);
        var flag1 = UiRig.Tagged(t, "Untagged");
        var flag2 = UiRig.Tagged(t, "Untagged");
        var caught = t.Add<GameOverr>("caught", g => (g.flag1, g.flag2, g.animator) = (flag1, flag2, fade));
        var stickman = UiRig.Tagged(t, "stickman");
        var removed = new List<double>();

        t.Contact(caught, UiRig.Tagged(t, "Player"));
        t.Contact(caught, UiRig.Tagged(t, "Stickman"));
        Assert.Empty(t.World.RunningSequences);

        t.Contact(caught, stickman);
        // Taken right after the contact, so the 1.31 seconds are measured from the first catch and
        // not from the second.
        var first = t.World.Time.NowPrecise;
        t.StepSeconds(0.5);
        t.Contact(caught, stickman);
        while (t.World.ActiveSceneIndex == UiRig.Start)
        {
            t.Step();
            if (flag1.IsRemoved && removed.Count == 0) removed.Add(t.World.Time.NowPrecise);
        }

        var load = Assert.Single(UiRig.Loads(t));
        Assert.Equal(0, load.Index);
        Assert.InRange(load.T - first, 1.31, 1.31 + t.FrameTime);
        // The second catch faded too, but was still waiting when the scene went.
        Assert.Equal(["jogo", "jogo"], fade.Fired);
        Assert.True(flag2.IsRemoved);
    }

    /// <summary>
    /// The 146 in the name means 14.6 seconds. The fade must fire between 14.05 and 14.15 seconds
    /// after the contact, about half a second before the load. An untagged contact must leave the
    /// object where it was, while the player's moves it before any step runs.
    /// </summary>
    [Fact]
    public void Gameover1_ignores_all_but_the_player_moves_at_once_and_changes_the_scene_146_seconds_later()
    {
        var t = UiRig.World();
        var fade = UiRig.Animator(t);
        var end = t.Add<Gameover1>("end", g => g.animator = fade, position: new Vector3(5, 0, 5));

        t.Contact(end, UiRig.Tagged(t, "Untagged"));
        Assert.Equal(new Vector3(5, 0, 5), end.Object.Position);

        t.Contact(end, UiRig.Tagged(t, "Player"));
        var at = t.World.Time.NowPrecise;
        Assert.Equal(new Vector3(1635, 48, -179), end.Object.Position);
        t.StepSeconds(14.05);
        Assert.Empty(fade.Fired);
        t.StepSeconds(0.1);
        Assert.Equal(["jogo"], fade.Fired);
        t.StepSeconds(0.5);

        var load = Assert.Single(UiRig.Loads(t));
        Assert.Equal(0, load.Index);
        Assert.InRange(load.T - at, 14.6, 14.6 + t.FrameTime);
    }

    /// <summary>
    /// Each contact fires the fade again whatever its tag, and does so before any step. Both
    /// contacts come at the same moment, yet only one load may follow, between 0.45 and 0.55
    /// seconds later.
    /// </summary>
    [Fact]
    public void Faderout_fades_at_once_on_any_contact_and_goes_to_the_runner_half_a_second_later()
    {
        var t = UiRig.World();
        var fade = UiRig.Animator(t);
        var pit = t.Add<faderout>("pit", f => f.animator = fade);

        t.Contact(pit, UiRig.Tagged(t, "Untagged"));
        Assert.Equal(["jogo"], fade.Fired);
        t.Contact(pit, UiRig.Tagged(t, "Player2"));
        Assert.Equal(["jogo", "jogo"], fade.Fired);
        t.StepSeconds(0.45);
        Assert.Empty(UiRig.Loads(t));
        t.StepSeconds(0.1);

        Assert.Equal(0, Assert.Single(UiRig.Loads(t)).Index);
    }

    [Fact]
    public void A_scene_change_without_its_animator_is_a_scene_error_and_changes_nothing()
    {
        var t = UiRig.World();
        var pit = t.Add<faderout>("pit");

        t.Contact(pit, UiRig.Tagged(t, "Untagged"));
        // One second is twice the usual half-second wait, so a load that was still pending would
        // have shown up by now.
        t.StepSeconds(1);

        Assert.Contains(t.Errors, e => e.Message.Contains("pit/faderout"));
        Assert.Empty(UiRig.Loads(t));
    }
}
