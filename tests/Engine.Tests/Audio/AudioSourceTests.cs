/*
 * Checks how an AudioSource keeps its playing state in game time and what it tells the audio
 * backend. AudioSourceTests uses a RecordingAudioBackend, which writes calls down as text, then
 * plays a source and steps the world by hand. SoundDeviceDriftTests uses its own Device, whose
 * clock the test sets, to check positions and the restart when device and game disagree. xUnit
 * creates the test class anew for each test, so the world and backend fields start fresh.
 */
using Gatebreaker.Engine.Audio;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Audio;

public class AudioSourceTests
{
    private readonly TestWorld t = new(frameTime: 0.05f);
    private readonly RecordingAudioBackend backend = new();

    public AudioSourceTests()
    {
        // Clip lengths in seconds, which decide when a source that does not loop falls silent. The
        // sources that play "music" here loop, so it gets no length.
        backend.Lengths["boom"] = 0.5f;
        backend.Lengths["click"] = 0.2f;
        t.World.Audio.Backend = backend;
        // Drops whatever handing over the backend recorded, such as the pause state, so tests can
        // compare the whole call list.
        backend.Clear();
    }

    /// <summary>
    /// Adds a source with these settings and steps one frame, so it is in the running world before
    /// the test uses it.
    /// </summary>
    private AudioSource Source(string name = "Speaker", string clip = "boom", bool loop = false, bool playOnStart = false, float volume = 1f)
    {
        var source = t.Add<AudioSource>(name, s =>
        {
            s.clip = clip;
            s.loop = loop;
            s.playOnStart = playOnStart;
            s.volume = volume;
        });
        t.Step();
        return source;
    }

    [Fact]
    public void Play_sounds_for_the_clip_length_and_playing_again_starts_it_over()
    {
        var source = Source(volume: 0.8f);
        Assert.False(source.IsPlaying);

        source.Play();
        t.StepSeconds(0.4);
        Assert.True(source.IsPlaying);
        source.Play();
        // 0.8 s after the first Play the 0.5 s clip would be over; it still sounds because the
        // second Play began it again. The next 0.15 s brings that one to 0.55 s and ends it.
        t.StepSeconds(0.4);
        Assert.True(source.IsPlaying);
        t.StepSeconds(0.15);
        Assert.False(source.IsPlaying);

        // Neither starting over nor running out sends a stop to the backend.
        Assert.Equal(["play Speaker boom 0.8", "play Speaker boom 0.8"], backend.Calls);
        Assert.Equal(["play", "play"], t.TraceOf("sound").Select(r => r["op"]));
    }

    [Fact]
    public void A_loop_plays_until_stopped_and_stop_silences_the_source()
    {
        var source = Source(clip: "music", loop: true, playOnStart: true);
        t.StepSeconds(10);
        Assert.True(source.IsPlaying);

        source.Stop();

        Assert.False(source.IsPlaying);
        Assert.Equal(["play Speaker music 1 loop", "stop Speaker"], backend.Calls);
        Assert.Equal(["play", "stop"], t.TraceOf("sound").Select(r => r["op"]));
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_clip_at_the_source_volume_times_the_scale()
    {
        var source = Source(clip: "music", loop: true, volume: 0.5f);
        source.Play();

        source.PlayOneShot("click");
        // The scale multiplies the source's volume of 0.5, so this one goes out at 0.25.
        source.PlayOneShot("click", 0.5f);
        t.StepSeconds(1);

        Assert.True(source.IsPlaying);
        Assert.Equal(["play Speaker music 0.5 loop", "once Speaker click 0.5", "once Speaker click 0.25"], backend.Calls);
        Assert.Equal(["play", "play_once", "play_once"], t.TraceOf("sound").Select(r => r["op"]));
        Assert.Equal("click", t.TraceOf("sound").Last()["clip"]);
    }

    [Fact]
    public void A_volume_change_reaches_the_backend_while_the_source_sounds_and_only_then()
    {
        var source = Source(volume: 1f);
        // Set while silent, so no volume call is sent; the value goes out with the next Play
        // instead.
        source.volume = 0.3f;
        t.Step();
        Assert.Empty(backend.Calls);

        source.Play();
        source.volume = 0.6f;
        t.Step();
        // Out of range, so the backend gets 1. It is sent once, although two frames follow.
        source.volume = 7f;
        t.Step(2);
        // Lets the 0.5 s clip run out, so the change to 0.1 finds a silent source and sends
        // nothing.
        t.StepSeconds(1);
        source.volume = 0.1f;
        t.Step();

        Assert.Equal(["play Speaker boom 0.3", "volume Speaker 0.6", "volume Speaker 1"], backend.Calls);
    }

    [Fact]
    public void Game_time_held_by_a_time_scale_of_zero_holds_the_clip()
    {
        var source = Source();
        source.Play();
        t.StepSeconds(0.25);
        t.World.TimeScale = 0;
        // 100 frames of 0.05 s are 5 s, ten times the clip, yet the 0.25 s already played must not
        // grow. After time resumes, 0.3 s more makes 0.55 s and ends it.
        t.Step(100);
        Assert.True(source.IsPlaying);

        t.World.TimeScale = 1;
        t.StepSeconds(0.3);
        Assert.False(source.IsPlaying);
    }

    // A sound device plays on its own clock: it is held while game time stands, or the music would run ahead of the game.
    [Fact]
    public void The_backend_holds_its_sounds_while_game_time_stands_and_while_the_global_pause_is_on()
    {
        t.World.TimeScale = 0;
        Assert.True(backend.Paused);
        t.World.Audio.Paused = true;
        // Game time runs again but the global pause still holds the sounds: the backend is
        // released when neither reason is left.
        t.World.TimeScale = 1;
        Assert.True(backend.Paused);
        t.World.Audio.Paused = false;
        Assert.False(backend.Paused);
        // A backend set while time stands must start out paused, although the global pause reads
        // false.
        t.World.TimeScale = 0;
        t.World.Audio.Backend = new RecordingAudioBackend();
        Assert.True(((RecordingAudioBackend)t.World.Audio.Backend).Paused);
        Assert.False(t.World.Audio.Paused);
        // The trace's sound_pause is the global pause's alone; time_scale records say when time stood.
        Assert.Equal([true, false], t.TraceOf("sound_pause").Select(r => r["paused"]));
    }

    [Fact]
    public void The_global_pause_stays_across_a_scene_load_and_holds_sounds_started_meanwhile()
    {
        AudioSource? fresh = null;
        t.Scene(0, w => w.CreateObject("Menu").AddComponent<AudioSource>().clip = "music");
        t.Scene(1, w =>
        {
            fresh = w.CreateObject("Course").AddComponent<AudioSource>();
            fresh.clip = "boom";
            fresh.playOnStart = true;
        });
        t.Load(0);
        t.Step();

        t.World.Audio.Paused = true;
        t.World.LoadScene(1);
        t.Step();
        // Four times the clip's length passes under the pause and uses up none of it: after the
        // release it still sounds at 0.45 s and is over at 0.55 s.
        t.StepSeconds(2);

        Assert.True(t.World.Audio.Paused);
        Assert.True(backend.Paused);
        Assert.Equal(["pause true", "play Course boom 1"], backend.Calls);
        Assert.True(fresh!.IsPlaying);

        t.World.Audio.Paused = false;
        t.StepSeconds(0.45);
        Assert.True(fresh.IsPlaying);
        t.StepSeconds(0.1);
        Assert.False(fresh.IsPlaying);
        Assert.Equal([true, false], t.TraceOf("sound_pause").Select(r => r["paused"]));
    }

    [Fact]
    public void A_new_backend_is_handed_the_pause_in_force()
    {
        t.World.Audio.Paused = true;
        var next = new RecordingAudioBackend();

        t.World.Audio.Backend = next;

        Assert.True(next.Paused);
    }

    [Fact]
    public void A_source_falls_silent_when_its_object_goes_inactive_and_an_inactive_one_only_warns()
    {
        var source = Source(loop: true);
        source.Play();

        // Going inactive stops the loop at once. The two calls after it reach no backend and leave
        // one warning each.
        source.Object.SetActive(false);
        source.Play();
        source.PlayOneShot("click");

        Assert.False(source.IsPlaying);
        Assert.Equal(["play Speaker boom 1 loop", "stop Speaker"], backend.Calls);
        Assert.Equal(2, t.Log.Count(l => l.Level == Diagnostics.LogLevel.Warning && l.Message.Contains("Speaker/AudioSource")));
    }
}

/// <summary>A sound device playing on its own clock: it says how far in each source is, and writes down where it was told to start.</summary>
public class SoundDeviceDriftTests
{
    private readonly TestWorld t = new(frameTime: 1f / 60);
    private readonly Device device = new();

    public SoundDeviceDriftTests() => t.World.Audio.Backend = device;

    /// <summary>
    /// The position it reports is the time on Clock since the source started, plus Ahead. Volume,
    /// pause and one-shots do nothing, as these tests look at positions and starts alone.
    /// </summary>
    private sealed class Device : IAudioBackend
    {
        /// <summary>
        /// Seconds by which the device leads the game, negative when it lags. A new start sets it
        /// to zero, as a restart puts the device right.
        /// </summary>
        public double Ahead { get; set; }
        public List<string> Starts { get; } = [];
        public Func<double> Clock { get; set; } = () => 0;
        /// <summary>
        /// For each playing source, the clock time at which second zero of its clip would have
        /// sounded.
        /// </summary>
        private readonly Dictionary<AudioSource, double> startedAt = [];

        public float LengthOf(string clip) => clip == "song" ? 30 : 0.5f;
        public void Play(AudioSource source, string clip, float volume, bool loop) => PlayFrom(source, clip, volume, loop, 0);

        public void PlayFrom(AudioSource source, string clip, float volume, bool loop, double secondsIn)
        {
            Starts.Add($"{clip} from {secondsIn:0.00}");
            // Starting 2 s into a clip when the clock reads 10 stores 8, so the position reads 2
            // straight away.
            startedAt[source] = Clock() - secondsIn;
            Ahead = 0;
        }

        /// <summary>
        /// Null for a source that was not started or has been stopped.
        /// </summary>
        public double? PositionOf(AudioSource source) => startedAt.TryGetValue(source, out var at) ? Clock() - at + Ahead : null;
        public void PlayOnce(AudioSource source, string clip, float volume) { }
        public void Stop(AudioSource source) => startedAt.Remove(source);
        public void SetVolume(AudioSource source, float volume) { }
        public void SetPaused(bool paused) { }
    }

    // A device is read live, where the host's clock has got to; the game's sound clock stands at the last frame.
    [Fact]
    public void The_position_at_a_time_between_two_frames_counts_from_the_clock_that_was_read()
    {
        var host = 0.0;
        device.Clock = () => host;
        var source = t.Add<AudioSource>("Music", s => s.clip = "song");
        t.Step();
        source.Play();
        // Shorter than the world's frame of 1/60 s, so after four of these the game clock lags
        // behind the host's. The host variable moves in step and serves as the device's live
        // clock.
        const float display = 1f / 144;
        for (var i = 0; i < 4; i++)
        {
            t.World.Advance(display);
            host += display;
        }
        // A moment 4 ms before the host's present, yet later than the game's last frame, as the
        // last assertion confirms.
        var between = t.World.Time.HostNow - 0.004;
        Assert.Equal(host - 0.004, source.PositionAt(between)!.Value, 1e-6);

        // With this backend the position counts from the game's last frame: Position plus the time
        // from NowPrecise to the moment asked for.
        t.World.Audio.Backend = new NullAudioBackend { Lengths = { ["song"] = 30 } };
        Assert.Equal(source.Position!.Value + (between - t.World.Time.NowPrecise), source.PositionAt(between)!.Value, 1e-9);
        Assert.True(between > t.World.Time.NowPrecise);
    }

    // A stall whose time the game dropped leaves the device ahead; within the limit it is left alone.
    [Theory]
    [InlineData("song", false, 0.3, "song from 1.02")]
    [InlineData("song", false, -0.2, "song from 1.02")]
    [InlineData("song", false, 0.04, null)]
    [InlineData("song", true, 0.3, null)]
    [InlineData("beep", false, 0.3, null)]
    public void A_device_that_drifts_from_the_games_sound_clock_is_set_back_on_it(string clip, bool loop, double ahead, string? restart)
    {
        // The device runs on the game's own sound clock, so Ahead is the sole cause of drift.
        device.Clock = () => t.World.Audio.Clock;
        var source = t.Add<AudioSource>("Music", s =>
        {
            s.clip = clip;
            s.loop = loop;
        });
        t.Step();
        source.Play();
        // A beep lasts 0.5 s, so it is stepped for 0.2 s to be still sounding when the drift is
        // set.
        t.StepSeconds(clip == "song" ? 1 : 0.2);
        device.Ahead = ahead;
        t.Step();

        // The restart is at 1 s plus one frame of 1/60 s, 1.017, written as 1.02. A lead of 0.3 s
        // and a lag of 0.2 s set the song back; a lead of 0.04 s, a looping song and the short
        // beep are left alone.
        Assert.Equal([$"{clip} from 0.00", .. restart is null ? Array.Empty<string>() : [restart]], device.Starts);
        Assert.Equal(restart is null ? 0 : 1, t.TraceOf("sound").Count(r => (string?)r["op"] == "resync"));
    }
}
