/*
 * Plays the rhythm controller through a RhythmRig inside a TestWorld and checks what a player
 * would notice: beats, misses, game over, bought songs, pay and crowns. Stored numbers go into the
 * world's store before RhythmRig.Start, because the controller takes them over at its start, while
 * the callback given to Start sets fields such as maxestrela. A test then touches pads by tag or
 * starts a song, steps time, and reads the controller's fields, the store, the fired triggers and
 * the progression events. In gmover, 0 lets a miss count, 2 holds misses off after a hit, 1 marks
 * a miss and 3 a game over on its way.
 */
using Gatebreaker.Engine.Reporting;
using Gatebreaker.Game.Rhythm;
using Gatebreaker.Reporting;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Rhythm;

public class TecadaTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the store, the clock and the
    /// recorded events start fresh and no test sees another's coins.
    /// </summary>
    private readonly TestWorld t = new();

    private static ProgressionEvent Event(ProgressionStatus status, int level) => new(status, "World1", "Level" + level);

    [Fact]
    public void A_hit_counts_a_beat_and_holds_off_its_own_pad_and_every_miss_for_a_tenth_of_a_second_but_not_the_next_pad()
    {
        // With 64 to reach, the beats stay below maxestrela for the whole test; at its default of
        // 0 a miss would do nothing.
        var rig = RhythmRig.Start(t, c => c.maxestrela = 64);
        var c = rig.Controller;
        rig.Touch(t, "l3");
        Assert.Equal((1, 2), (c.beat, c.gmover));
        Assert.Equal(["on"], rig.Fired("sombatida1"));
        Assert.Equal(["on"], rig.Fired("sombatida2"));

        // Three frames stay inside the tenth of a second opened by the hit on l3, so the repeat of
        // l3 adds no beat and l12, a miss pad, leaves gmover at 2.
        t.Step(3);
        rig.Touch(t, "l3");
        rig.Touch(t, "l12");
        Assert.Equal((1, 2), (c.beat, c.gmover));
        Assert.Empty(t.Progression);
        // A pad due 0.05 s after the last one counts inside that one's hold-off.
        rig.Touch(t, "l9");
        Assert.Equal((2, 2), (c.beat, c.gmover));

        // The first hold-off ends, the second still holds off misses and its own pad.
        t.StepSeconds(0.05);
        rig.Touch(t, "l9");
        rig.Touch(t, "l10");
        Assert.Equal((2, 2), (c.beat, c.gmover));
        // A tenth of a second has now passed since the hit on l9 as well, so gmover falls back to
        // 0 and a miss would count again.
        t.StepSeconds(0.05);
        Assert.Equal(0, c.gmover);
        // Of these three touches just one adds a beat, taking the count from 2 to 3.
        rig.Touch(t, "l1");
        rig.Touch(t, "L1");
        rig.Touch(t, "l19");
        Assert.Equal(3, c.beat);
        t.StepSeconds(0.15);
        // The wait of 0.15 s is longer than the hold-off, so l3, refused earlier, counts again and
        // makes 4.
        rig.Touch(t, "l3");
        Assert.Equal(4, c.beat);
    }

    [Fact]
    public void A_miss_fails_at_once_and_a_tenth_of_a_second_after_the_next_frame_stops_the_songs_shows_game_over_and_pays_50()
    {
        // The 20 coins make the pay visible as a sum, 20 + 50 = 70, and level 3 must turn up in
        // the fail event as "Level3".
        t.Store.SetInt("dinnnn", 20);
        t.Store.SetInt("llevell", 3);
        var rig = RhythmRig.Start(t, c => c.maxestrela = 64);
        var c = rig.Controller;
        // Started by hand, with no song chosen, so that there is a playing source whose stop can
        // be observed.
        rig.Controller.audioSource2.Play();

        rig.Touch(t, "l14");
        Assert.Equal(1, c.gmover);
        Assert.Equal(["on"], rig.Fired("ll14"));
        Assert.Equal([Event(ProgressionStatus.Fail, 3)], t.Progression);

        // The frame step turns gmover from 1 to 3 and the tenth of a second runs from here, which
        // is why the song still plays at this point.
        t.Step();
        Assert.Equal(3, c.gmover);
        Assert.True(c.audioSource2.IsPlaying);
        t.StepSeconds(0.1);
        Assert.False(c.audioSource2.IsPlaying);
        Assert.Equal(["on"], rig.Fired("gameovertela"));
        Assert.Equal((70, 70), (c.dinheiro, t.Store.GetInt("dinnnn")));
        // Five stops are recorded although one source was playing: the game over stops the sources
        // without asking which of them plays.
        Assert.Equal(5, t.TraceOf("sound").Count(r => (string?)r["op"] == "stop"));

        // Once the game over has run, a touch on a hit pad adds no beat.
        rig.Touch(t, "l2");
        Assert.Equal(0, c.beat);
    }

    [Fact]
    public void Once_the_beats_reach_maxestrela_misses_do_nothing_and_a_waiting_game_over_ends_without_effect()
    {
        var rig = RhythmRig.Start(t, c => c.maxestrela = 2);
        var c = rig.Controller;
        rig.Touch(t, "l1");
        // The hold-off from l1 has to run out first, or the miss on l10 would be swallowed and
        // gmover would not become 1.
        t.StepSeconds(0.1);
        rig.Touch(t, "l10");
        Assert.Equal(1, c.gmover);
        c.beat = 2; // a hit the hold-off would refuse; the frame step only compares the numbers
        // The next frame finds beat 2 equal to maxestrela 2 and raises beeet; 0.2 s is twice the
        // wait of a game over, so a late one would show.
        t.StepSeconds(0.2);
        Assert.Equal(1, c.beeet);
        Assert.Empty(rig.Fired("gameovertela"));
        Assert.Equal(0, c.dinheiro);

        // Put back by hand so that a counted miss would be seen as a change from 0. The hit on l5
        // still counts beyond the maximum, from 2 to 3.
        c.gmover = 0;
        rig.Touch(t, "l11");
        Assert.Equal(0, c.gmover);
        rig.Touch(t, "l5");
        Assert.Equal(3, c.beat);
    }

    [Fact]
    public void With_maxestrela_0_before_any_song_the_first_frame_raises_beeet_and_no_miss_counts()
    {
        // Nothing sets maxestrela here, so 0 beats already reach it in the frame that Start runs.
        var rig = RhythmRig.Start(t);
        Assert.Equal(1, rig.Controller.beeet);
        rig.Touch(t, "l18");
        Assert.Equal(0, rig.Controller.gmover);
        Assert.Empty(t.Progression);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(7, 7)]
    public void The_stored_rhythm_level_is_used_from_1(int stored, int level)
    {
        t.Store.SetInt("llevell", stored);
        Assert.Equal(level, RhythmRig.Start(t).Controller.level);
    }

    [Fact]
    public void The_status_texts_follow_the_bought_flags_and_crowns_fire_on_every_frame()
    {
        t.Store.SetInt("cmp2", 1);
        // Only the value 1 means bought: with 5 stored, the third text still shows the price.
        t.Store.SetInt("cmp3", 5);
        t.Store.SetInt("rei4", 1);
        var rig = RhythmRig.Start(t);
        var c = rig.Controller;
        Assert.Equal(["300$", "START", "300$", "300$"], new[] { c.COMPRADO1STATUS, c.COMPRADO2STATUS, c.COMPRADO3STATUS, c.COMPRADO4STATUS });
        // Start has already run one frame, so two more make three crown triggers.
        t.Step(2);
        Assert.Equal(["on", "on", "on"], rig.Fired("reii4"));
        Assert.Empty(rig.Fired("reii1"));
    }

    [Fact]
    public void Three_hundred_coins_buy_all_four_songs_and_stay_three_hundred()
    {
        t.Store.SetInt("dinnnn", 300);
        var rig = RhythmRig.Start(t);
        var c = rig.Controller;
        // Songs 2 to 5 belong to COMPRADO1 to COMPRADO4 and the keys cmp1 to cmp4, one number
        // lower; song 1 has no such flag and starts without coins.
        for (var song = 2; song <= 5; song++) rig.StartSong(t, song);
        Assert.Equal((1, 1, 1, 1), (c.COMPRADO1, c.COMPRADO2, c.COMPRADO3, c.COMPRADO4));
        Assert.Equal([1, 1, 1, 1], new[] { "cmp1", "cmp2", "cmp3", "cmp4" }.Select(t.Store.GetInt));
        Assert.Equal((300, 300), (c.dinheiro, t.Store.GetInt("dinnnn")));
        Assert.Equal(4, t.Progression.Count(e => e.Status == ProgressionStatus.Start));
        // The value belongs to song 5, the last one started, because each start replaces
        // maxestrela.
        Assert.Equal(41, c.maxestrela);
        t.Step();
        Assert.Equal("START", c.COMPRADO4STATUS);
    }

    [Fact]
    public void Too_few_coins_leave_an_unbought_song_untouched()
    {
        t.Store.SetInt("dinnnn", 299);
        // The 7 is a marker: had the refused start set up the song, maxestrela would have changed.
        // One coin short of 300 is enough to refuse.
        var rig = RhythmRig.Start(t, c => c.maxestrela = 7);
        rig.StartSong(t, 3);
        Assert.Equal((0, 7), (rig.Controller.COMPRADO2, rig.Controller.maxestrela));
        Assert.Empty(t.Progression);
        Assert.Empty(rig.Fired("tlinicial"));
        Assert.Equal(0, t.Store.GetInt("cmp2"));
    }

    [Fact]
    public void A_passed_song_pays_200_raises_the_level_and_stores_the_crown_but_not_its_field()
    {
        t.Store.SetInt("llevell", 3);
        t.Store.SetInt("cmp3", 1);
        var rig = RhythmRig.Start(t);
        var c = rig.Controller;
        rig.StartSong(t, 4);
        Assert.Equal(["on"], rig.Fired("tlinicial"));
        Assert.Equal(["on"], rig.Fired("contagemregressiva"));
        Assert.Equal(["on"], rig.Fired("contagemregressivafundo"));
        t.StepSeconds(10);
        c.beat = 30; // exactly 60 wide for song 4
        // Ten seconds of the song have already been stepped, so they are taken off; the extra 0.1
        // s carries the clock past the moment of the result.
        t.StepSeconds(Songs.Song4.ResultAfterStart - 10 + 0.1);
        Assert.Equal([Event(ProgressionStatus.Start, 3), Event(ProgressionStatus.Complete, 3)], t.Progression);
        Assert.Equal(["on"], rig.Fired("gamepassedtela"));
        Assert.Empty(rig.Fired("gameovertela"));
        Assert.Equal((4, 200, 1), (t.Store.GetInt("llevell"), t.Store.GetInt("dinnnn"), t.Store.GetInt("rei4")));
        // The crown reaches the store as 1 while the field rei4 keeps the 0 it was loaded with;
        // level and coins change in both places.
        Assert.Equal((4, 200, 0), (c.level, c.dinheiro, c.rei4));
        Assert.True(c.audioSource4.IsPlaying);

        // A further start in the same scene already reports level 4, so the raised level needs no
        // reload.
        rig.StartSong(t, 1);
        Assert.Equal(Event(ProgressionStatus.Start, 4), t.Progression[^1]);
    }

    [Fact]
    public void A_miss_ends_the_attempt_its_chart_stops_and_it_pays_and_fails_once()
    {
        var rig = RhythmRig.Start(t, c => c.maxestrela = 64);
        rig.StartSong(t, 1);
        t.StepSeconds(10);
        rig.Touch(t, "l12");
        t.StepSeconds(0.2);
        // Counts the chart's triggers on objects named bt... once the game over is through. The
        // same count after the song's full length proves that the chart fired no more pads.
        var padsAtGameOver = t.TraceOf("trigger").Count(r => ((string)r["object"]!).StartsWith("bt"));
        t.StepSeconds(Songs.Song1.ResultAfterStart - 10 + 1);
        Assert.Equal([ProgressionStatus.Start, ProgressionStatus.Fail], t.Progression.Select(e => e.Status));
        Assert.Equal(["on"], rig.Fired("gameovertela"));
        Assert.Equal(50, t.Store.GetInt("dinnnn"));
        Assert.Empty(rig.Fired("gamepassedtela"));
        Assert.Equal(padsAtGameOver, t.TraceOf("trigger").Count(r => ((string)r["object"]!).StartsWith("bt")));
        Assert.False(rig.Controller.audioSource1.IsPlaying);
    }

    [Fact]
    public void A_full_bar_after_a_miss_runs_neither_branch()
    {
        t.Store.SetInt("cmp3", 1);
        var rig = RhythmRig.Start(t, c => c.maxestrela = 64);
        rig.StartSong(t, 4);
        t.StepSeconds(10);
        rig.Touch(t, "l12");
        t.StepSeconds(0.2);
        // 36 beats are more than the 30 that pass song 4, so only the earlier miss can keep the
        // 200 coins and the Complete event away.
        rig.Controller.beat = 36;
        t.StepSeconds(Songs.Song4.ResultAfterStart - 10 + 0.1);
        Assert.Equal([ProgressionStatus.Start, ProgressionStatus.Fail], t.Progression.Select(e => e.Status));
        Assert.Equal(50, t.Store.GetInt("dinnnn"));
    }

    [Fact]
    public void Next_loads_the_home_scene()
    {
        // Scene 0 must be registered for next() to have something to load; the load takes effect
        // with the following step.
        t.Scene(0, _ => { });
        var rig = RhythmRig.Start(t);
        rig.Controller.next();
        t.Step();
        Assert.Equal(0, t.World.ActiveSceneIndex);
    }
}
