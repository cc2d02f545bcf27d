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
    private bool gamePaused;
    private bool suspended;

    private RaylibAudioBackend() { }

    private sealed class Voice(Sound sound, bool loops)
    {
        public Sound Sound { get; } = sound;
        public bool Loops { get; } = loops;
        public bool Playing { get; set; } = true;
    }

    /// <summary>
    /// Opens the sound device; where none opens, says so in one log line and gives the null
    /// backend, and the game plays on in silence. Muted, no device is opened at all: nothing
    /// would be heard, and a missing device is then no news.
    /// </summary>
    public static IAudioBackend Open(Log log, bool mute)
    {
        if (mute) return new NullAudioBackend();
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
            return new NullAudioBackend();
        }
        return new RaylibAudioBackend();
    }

    public float LengthOf(string clip) => synth.LengthOf(clip);

    public void Play(AudioSource source, string clip, float volume, bool loop)
    {
        var voice = Start(clip, volume, loop || Synth.Loops(clip));
        if (sourceVoices.Remove(source, out var old)) Release(old);
        sourceVoices[source] = voice;
    }

    public void PlayOnce(AudioSource source, string clip, float volume) => oneShots.Add(Start(clip, volume, loops: false));

    public void SetVolume(AudioSource source, float volume)
    {
        if (sourceVoices.TryGetValue(source, out var voice)) Raylib.SetSoundVolume(voice.Sound, Math.Clamp(volume, 0, 1));
    }

    private Voice Start(string clip, float volume, bool loops)
    {
        var voice = new Voice(Raylib.LoadSoundAlias(ClipOf(clip)), loops);
        Raylib.SetSoundVolume(voice.Sound, Math.Clamp(volume, 0, 1));
        Raylib.PlaySound(voice.Sound);
        if (IsPaused) Raylib.PauseSound(voice.Sound);
        return voice;
    }

    public void Stop(AudioSource source)
    {
        if (sourceVoices.Remove(source, out var voice)) Release(voice);
    }

    /// <summary>The game's global sound pause (its mute switch).</summary>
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
        Raylib.CloseAudioDevice();
    }

    private bool IsPaused => gamePaused || suspended;

    private void ApplyPause()
    {
        foreach (var voice in sourceVoices.Values.Concat(oneShots))
        {
            if (IsPaused) Raylib.PauseSound(voice.Sound);
            else Raylib.ResumeSound(voice.Sound);
        }
    }

    private static void Release(Voice voice)
    {
        voice.Playing = false;
        Raylib.StopSound(voice.Sound);
        Raylib.UnloadSoundAlias(voice.Sound);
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
    private static unsafe Wave ToWave(float[] samples)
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
