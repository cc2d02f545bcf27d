using Gatebreaker.Game.Rhythm;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Rhythm;

public class PadTapTests
{
    private readonly TestWorld t = new(1f / 60);

    /// <summary>Song 1 started and stepped to <paramref name="afterMusic"/> seconds after its music's start.</summary>
    private RhythmRig SongAt(double afterMusic, int offsetMs = 0)
    {
        t.Store.SetInt("audioOffsetMs", offsetMs);
        var rig = RhythmRig.Start(t, c => c.maxestrela = 64);
        rig.StartSong(t, 1);
        t.StepSeconds(SongChart.Countdown + afterMusic);
        return rig;
    }

    private void TapAndSettle(RhythmRig rig, int pad)
    {
        rig.Pads.Tap(pad);
        t.Step(3);
    }

    // Song 1 opens with pad 1 at 0.21 s and pad 3 at 2.01 s after the music starts.
    [Theory]
    [InlineData(0.21, 1, 1, 0, "hit")]
    [InlineData(0.10, 1, 1, 0, "hit")]
    [InlineData(0.31, 1, 1, 0, "hit")]
    [InlineData(0.40, 1, 0, 1, "miss")]
    [InlineData(0.21, 5, 0, 1, "miss")]
    [InlineData(2.01, 3, 1, 0, "hit")]
    public void A_tap_within_the_window_of_a_pads_time_is_a_hit_and_any_other_a_miss(double at, int pad, int beats, int gmover, string feedback)
    {
        var rig = SongAt(at);
        TapAndSettle(rig, pad);
        Assert.Equal(beats, rig.Controller.beat);
        Assert.Equal(gmover == 1, rig.Controller.gmover is 1 or 3);
        Assert.Equal([feedback], rig.Fired("bt" + pad).Where(f => f != "on"));
    }

    [Fact]
    public void A_second_tap_on_a_pad_already_hit_is_neither_hit_nor_miss()
    {
        var rig = SongAt(0.15);
        TapAndSettle(rig, 1);
        t.StepSeconds(0.07);
        TapAndSettle(rig, 1);
        Assert.Equal((1, 0), (rig.Controller.beat, rig.Controller.gmover));
        Assert.DoesNotContain(t.Progression, e => e.Status == Engine.Reporting.ProgressionStatus.Fail);
    }

    [Fact]
    public void The_stored_audio_offset_shifts_the_judgement_later()
    {
        // 0.2 s past pad 1 is outside the window, unless the player hears the music 150 ms late.
        var late = SongAt(0.41, offsetMs: 150);
        TapAndSettle(late, 1);
        Assert.Equal(1, late.Controller.beat);
    }

    [Fact]
    public void Without_music_playing_a_tap_does_nothing()
    {
        var rig = RhythmRig.Start(t, c => c.maxestrela = 64);
        TapAndSettle(rig, 4);
        Assert.Equal((0, 0), (rig.Controller.beat, rig.Controller.gmover));
        Assert.Empty(rig.Fired("bt4"));
    }
}

public class MusicBedDuckTests
{
    [Fact]
    public void The_surviving_music_is_silent_while_a_song_plays_and_gets_its_volume_back_after()
    {
        var t = new TestWorld();
        var bed = t.Add<Engine.Audio.AudioSource>("Music", s => s.volume = 0.55f);
        bed.Object.Tag = "music";
        var rig = RhythmRig.Start(t, c => c.maxestrela = 64);
        var duck = rig.Controller.Object.AddComponent<MusicBedDuck>();
        duck.controller = rig.Controller;
        t.Step();
        Assert.Equal(0.55f, bed.volume);

        rig.Controller.audioSource3.Play();
        t.Step();
        Assert.Equal(0f, bed.volume);
        rig.Controller.audioSource3.Stop();
        t.Step();
        Assert.Equal(0.55f, bed.volume);

        rig.Controller.audioSource1.Play();
        t.Step();
        t.World.Remove(rig.Controller.Object);
        t.Step();
        Assert.Equal(0.55f, bed.volume);
    }
}
