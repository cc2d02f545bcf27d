using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Diagnostics;
using Raylib_cs;

namespace Gatebreaker.Desktop.Audio;

/// <summary>
/// Plays the synthesised clips through raylib's audio device. Each audio source owns one voice
/// for its own clip; one-shots get a voice each (an alias of the clip's buffer) so they overlap.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Synth synth = new();
    private readonly Dictionary<string, Sound> clips = [];
    private readonly Dictionary<AudioSource, Voice> sourceVoices = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> oneShots = [];
    private const int LongClip = 2;
    private bool gamePaused;
    private bool suspended;
    // The first backend opened the device and closes it; one beside it (a replay's) leaves it open.
    private bool ownsDevice = true;

    private RaylibAudioBackend() { }

    /// <summary>
    /// A backend of its own on the device another backend has open, for a second world played in
    /// the same window (a replay): its voices, clips and pauses are its own; disposing it leaves
    /// the device open for the backend that opened it.
    /// </summary>
    public static RaylibAudioBackend OnTheOpenDevice() => new() { ownsDevice = false };

    // The device plays on the wall clock: a voice's place in its clip is the time since it
    // started, less the time it spent paused, plus where in the clip it started.
    private readonly System.Diagnostics.Stopwatch wall = System.Diagnostics.Stopwatch.StartNew();

    private sealed class Voice(Sound sound, bool loops, bool ownsSound = false)
    {
        public Sound Sound { get; } = sound;
        public bool Loops { get; } = loops;
        public bool OwnsSound { get; } = ownsSound;
        public bool Playing { get; set; } = true;
        public double StartedAt { get; set; }
        public double PausedSince { get; set; } = double.NaN;
        public double PausedFor { get; set; }
        public double SecondsIn { get; set; }
    }

    /// <summary>
    /// Opens the sound device; where none opens, says so in one log line and gives the silent
    /// backend, and the game plays on in silence. Muted, no device is opened at all: nothing
    /// would be heard, and a missing device is then no news. The silent backend knows the clips'
    /// lengths as the device does, so the game runs the same with sound, without, and headless.
    /// </summary>
    public static IAudioBackend Open(Log log, bool mute)
    {
        if (mute) return new SilentSynthBackend(new Synth());
        var ready = NativeStandardError.Hushed(() =>
        {
            // Raylib's own warning would repeat ours.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            return Raylib.IsAudioDeviceReady();
        });
        if (!ready)
        {
            log.Info("no sound device: playing without sound");
            // Silent, but clips last as long as they would sound: a song still runs its length.
            return new SilentSynthBackend(new Synth());
        }
        return new RaylibAudioBackend();
    }

    public float LengthOf(string clip) => synth.LengthOf(clip);

    public bool HasDevice => true;

    public void Play(AudioSource source, string clip, float volume, bool loop) => PlayFrom(source, clip, volume, loop, 0);

    /// <summary>A clip due a moment ago starts that far in (a chart's song), so it sits on its time.</summary>
    public void PlayFrom(AudioSource source, string clip, float volume, bool loop, double secondsIn)
    {
        loop |= Synth.Loops(clip);
        var skip = (int)Math.Round(secondsIn * Synth.SampleRate);
        var samples = synth.Render(clip);
        Voice voice;
        // Only a long clip (a song) is worth a sound of its own: a frame's lateness of an effect is not heard.
        if (loop || skip < Synth.SampleRate / 1000 || skip >= samples.Length || samples.Length < LongClip * Synth.SampleRate)
        {
            voice = Start(clip, volume, loop);
        }
        else
        {
            // Its own sound of the rest of the clip: a sound cannot start inside its buffer.
            var wave = ToWave(samples.AsSpan(skip));
            voice = new Voice(Raylib.LoadSoundFromWave(wave), loops: false, ownsSound: true);
            Raylib.UnloadWave(wave);
            Begin(voice, volume);
        }
        voice.SecondsIn = skip / (double)Synth.SampleRate;
        if (sourceVoices.Remove(source, out var old)) Release(old);
        sourceVoices[source] = voice;
    }

    public double? PositionOf(AudioSource source)
    {
        if (!sourceVoices.TryGetValue(source, out var voice)) return null;
        var until = double.IsNaN(voice.PausedSince) ? wall.Elapsed.TotalSeconds : voice.PausedSince;
        return until - voice.StartedAt - voice.PausedFor + voice.SecondsIn;
    }

    public void PlayOnce(AudioSource source, string clip, float volume) => oneShots.Add(Start(clip, volume, loops: false));

    public void SetVolume(AudioSource source, float volume)
    {
        if (sourceVoices.TryGetValue(source, out var voice)) Raylib.SetSoundVolume(voice.Sound, Math.Clamp(volume, 0, 1));
    }

    private Voice Start(string clip, float volume, bool loops)
    {
        var voice = new Voice(Raylib.LoadSoundAlias(ClipOf(clip)), loops);
        Begin(voice, volume);
        return voice;
    }

    private void Begin(Voice voice, float volume)
    {
        Raylib.SetSoundVolume(voice.Sound, Math.Clamp(volume, 0, 1));
        Raylib.PlaySound(voice.Sound);
        voice.StartedAt = wall.Elapsed.TotalSeconds;
        if (IsPaused)
        {
            Raylib.PauseSound(voice.Sound);
            voice.PausedSince = voice.StartedAt;
        }
    }

    public void Stop(AudioSource source)
    {
        if (sourceVoices.Remove(source, out var voice)) Release(voice);
    }

    /// <summary>The game's global sound pause (its mute switch), or its time standing still (the window hidden).</summary>
    public void SetPaused(bool paused)
    {
        gamePaused = paused;
        ApplyPause();
    }

    /// <summary>The window's own pause (its pause menu), kept apart from the game's switch.</summary>
    public void Suspend(bool on)
    {
        suspended = on;
        ApplyPause();
    }

    /// <summary>A clip that belongs to no audio source: the window's own button feedback.</summary>
    public void PlayInterface(string clip)
    {
        if (IsPaused) return;
        var voice = new Voice(Raylib.LoadSoundAlias(ClipOf(clip)), false);
        oneShots.Add(voice);
        Raylib.PlaySound(voice.Sound);
    }

    /// <summary>Once a frame: restarts looping voices and frees finished one-shots.</summary>
    public void Update()
    {
        if (IsPaused) return;
        foreach (var voice in sourceVoices.Values)
            if (voice.Loops && voice.Playing && !Raylib.IsSoundPlaying(voice.Sound)) Raylib.PlaySound(voice.Sound);
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsSoundPlaying(oneShots[i].Sound)) continue;
            Raylib.UnloadSoundAlias(oneShots[i].Sound);
            oneShots.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var voice in sourceVoices.Values) Release(voice);
        foreach (var voice in oneShots) Release(voice);
        sourceVoices.Clear();
        oneShots.Clear();
        foreach (var sound in clips.Values) Raylib.UnloadSound(sound);
        clips.Clear();
        if (ownsDevice) Raylib.CloseAudioDevice();
    }

    private bool IsPaused => gamePaused || suspended;

    private void ApplyPause()
    {
        var now = wall.Elapsed.TotalSeconds;
        foreach (var voice in sourceVoices.Values.Concat(oneShots))
        {
            if (IsPaused)
            {
                Raylib.PauseSound(voice.Sound);
                if (double.IsNaN(voice.PausedSince)) voice.PausedSince = now;
            }
            else
            {
                Raylib.ResumeSound(voice.Sound);
                if (!double.IsNaN(voice.PausedSince)) voice.PausedFor += now - voice.PausedSince;
                voice.PausedSince = double.NaN;
            }
        }
    }

    private static void Release(Voice voice)
    {
        voice.Playing = false;
        Raylib.StopSound(voice.Sound);
        if (voice.OwnsSound) Raylib.UnloadSound(voice.Sound);
        else Raylib.UnloadSoundAlias(voice.Sound);
    }

    private Sound ClipOf(string clip)
    {
        if (clips.TryGetValue(clip, out var sound)) return sound;
        var wave = ToWave(synth.Render(clip));
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        clips[clip] = sound;
        return sound;
    }

    /// <summary>16-bit mono PCM in memory raylib owns: LoadSoundFromWave copies it, UnloadWave frees it.</summary>
    private static unsafe Wave ToWave(ReadOnlySpan<float> samples)
    {
        var data = (short*)Raylib.MemAlloc((uint)(samples.Length * sizeof(short)));
        for (var i = 0; i < samples.Length; i++)
            data[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = Synth.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = data,
        };
    }
}
