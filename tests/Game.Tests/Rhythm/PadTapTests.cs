using Gatebreaker.Game.Rhythm;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Rhythm;

public class PadTapTests
{
    private readonly TestWorld t = new(1f / 60);

    /// <summary>Song 1 started and stepped to <paramref name="afterMusic"/> seconds after its music's start.</summary>
    private RhythmRig SongAt(double afterMusic, int offsetMs = 0)
    {
        // Stored before the rig starts, so the value is there however early it is read.
        t.Store.SetInt("audioOffsetMs", offsetMs);
        // maxestrela must be above 0 here: with 0 the first frame raises beeet, and from then on
        // misses do not count.
        var rig = RhythmRig.Start(t, c => c.maxestrela = 64);
        rig.StartSong(t, 1);
        t.StepSeconds(SongChart.Countdown + afterMusic);
        return rig;
    }

    private void TapAndSettle(RhythmRig rig, int pad)
    {
        rig.Pads.Tap(pad);
        // Three frames are 0.05 s, less than the tenth of a second for which a hit or a miss holds
        // gmover, so the outcome can still be read.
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
        // Pad 1 is due at 0.21, so 0.10 is 0.11 s early and 0.31 is 0.10 s late, both hits, while
        // 0.40 is 0.19 s late and a miss. Pad 5 tapped at pad 1's time is a miss too: the pad must
        // match as well as the time.
        var rig = SongAt(at);
        TapAndSettle(rig, pad);
        Assert.Equal(beats, rig.Controller.beat);
        // A miss sets gmover to 1 and the next frame step makes it 3, so both mean a miss; a hit
        // leaves 2 during its hold-off.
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
        Assert.DoesNotContain(t.Progression, e => e.Status == Reporting.ProgressionStatus.Fail);
    }

    [Fact]
    public void After_the_miss_that_ended_the_run_a_tap_is_neither_hit_nor_miss()
    {
        // Pad 3 is due 2.01 s in; the miss on pad 5 just before it ends the run, the music still plays for a moment.
        var rig = SongAt(1.95);
        TapAndSettle(rig, 5);
        var taps = t.TraceOf("tap").Count();
        Assert.True(rig.Controller.audioSource1.IsPlaying);
        TapAndSettle(rig, 3);
        Assert.Equal(0, rig.Controller.beat);
        Assert.Equal(taps, t.TraceOf("tap").Count());
        Assert.Single(t.Progression, e => e.Status == Reporting.ProgressionStatus.Fail);
    }

    [Fact]
    public void The_stored_audio_offset_shifts_the_judgement_later()
    {
        // 0.2 s past pad 1 is outside the window, unless the player hears the music 150 ms late.
        var late = SongAt(0.41, offsetMs: 150);
        // With 0.15 s taken off, the tap at 0.41 is judged as 0.26, only 0.05 s after the pad's
        // time.
        TapAndSettle(late, 1);
        Assert.Equal(1, late.Controller.beat);
    }

    // Pad 1 is due 0.21 s into song 1; the game's clock and the device's disagree by a stalled frame or more.
    [Theory]
    [InlineData(0.50, 0.25, 1)]
    [InlineData(0.21, 0.45, 0)]
    [InlineData(0.21, 0.21, 1)]
    public void Where_the_sound_device_keeps_a_clock_a_tap_is_judged_on_it_not_on_game_time(double game, double device, int beats)
    {
        var rig = RhythmRig.Start(t, c => c.maxestrela = 64);
        var clock = new DeviceClock();
        // Replaces the backend that Start installed, and does so before the song starts so that
        // the clock sees the Play call.
        t.World.Audio.Backend = clock;
        rig.StartSong(t, 1);
        t.StepSeconds(SongChart.Countdown + game);
        // Set only after stepping, so the two clocks differ at the tap: game 0.50 with device 0.25
        // is a hit, game 0.21 with device 0.45 a miss.
        clock.Position = device;
        TapAndSettle(rig, 1);
        Assert.Equal(beats, rig.Controller.beat);
    }

    /// <summary>A sound device that says how far into its clip each source is.</summary>
    private sealed class DeviceClock : Engine.Audio.IAudioBackend
    {
        /// <summary>
        /// Sources that were played and not stopped since; PositionOf gives the others null.
        /// </summary>
        private readonly HashSet<Engine.Audio.AudioSource> playing = [];

        public double Position { get; set; }

        public float LengthOf(string clip) => 60;
        public void Play(Engine.Audio.AudioSource source, string clip, float volume, bool loop) => playing.Add(source);
        public double? PositionOf(Engine.Audio.AudioSource source) => playing.Contains(source) ? Position : null;
        public void PlayOnce(Engine.Audio.AudioSource source, string clip, float volume) { }
        public void Stop(Engine.Audio.AudioSource source) => playing.Remove(source);
        public void SetVolume(Engine.Audio.AudioSource source, float volume) { }
        public void SetPaused(bool paused) { }
    }

    // The menu's sound switch holds every sound with the global pause; the game plays on, silent.
    [Fact]
    public void With_the_sound_switched_off_the_pads_are_judged_on_the_songs_time_as_with_it_on()
    {
        t.World.Audio.Paused = true;
        var rig = SongAt(0.21);
        TapAndSettle(rig, 1);
        t.StepSeconds(2.01 - 0.21 - 3 / 60.0);
        TapAndSettle(rig, 3);
        Assert.Equal(2, rig.Controller.beat);
        Assert.DoesNotContain(t.Progression, e => e.Status == Reporting.ProgressionStatus.Fail);
    }

    [Fact]
    public void Without_music_playing_a_tap_does_nothing()
    {
        // StartSong is not called, so no song source plays; maxestrela is 64 so that a miss would
        // be able to count.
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
        // The duck is handed the controller but no reference to this source; the tag is what marks
        // it.
        bed.Object.Tag = "music";
        var rig = RhythmRig.Start(t, c => c.maxestrela = 64);
        var duck = rig.Controller.Object.AddComponent<MusicBedDuck>();
        duck.controller = rig.Controller;
        t.Step();
        Assert.Equal(0.55f, bed.volume);

        // Played directly, without a song operation: the playing source alone must silence the
        // bed.
        rig.Controller.audioSource3.Play();
        t.Step();
        Assert.Equal(0f, bed.volume);
        rig.Controller.audioSource3.Stop();
        t.Step();
        Assert.Equal(0.55f, bed.volume);

        rig.Controller.audioSource1.Play();
        t.Step();
        // The duck sits on the removed object, so the volume has to come back even though the song
        // was never stopped.
        t.World.Remove(rig.Controller.Object);
        t.Step();
        Assert.Equal(0.55f, bed.volume);
    }
}
