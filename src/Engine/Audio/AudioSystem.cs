using Gatebreaker.Engine.Diagnostics;

namespace Gatebreaker.Engine.Audio;

/// <summary>
/// The world's sound: the backend and the global pause. It belongs to the world, not to a
/// scene, so the pause stays as set across scene loads.
/// </summary>
public sealed class AudioSystem
{
    private readonly Func<double> gameTime;
    private readonly TraceBus? trace;
    private IAudioBackend backend = new NullAudioBackend();
    private bool paused;
    private bool timeStands;
    private float musicVolume = 1f;
    private float effectsVolume = 1f;
    private double pausedSince;
    private double pausedTotal;

    /// <param name="gameTime">Scaled game seconds, which clip lengths are measured in.</param>
    /// <param name="trace">Where the global pause is noted; null notes nothing.</param>
    public AudioSystem(Func<double> gameTime, TraceBus? trace = null)
    {
        this.gameTime = gameTime;
        this.trace = trace;
    }

    /// <summary>Replacing the backend hands it the current pause.</summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            backend = value ?? throw new ArgumentNullException(nameof(value), "the audio backend cannot be null: use NullAudioBackend");
            backend.SetPaused(Held);
        }
    }

    /// <summary>Whether a sound device plays the game's sound (none headless, none where no device opened).</summary>
    public bool HasDevice => backend.HasDevice;

    /// <summary>Pauses all sound of the game; sounds hold their place until it is cleared.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            var now = gameTime();
            if (value) pausedSince = now;
            else pausedTotal += now - pausedSince;
            paused = value;
            TellHeld();
            trace?.Emit("sound_pause", TraceBus.F("paused", value));
        }
    }

    /// <summary>
    /// Game time stands still (a time scale of 0, the app hidden): the backend holds every sound
    /// too, so music that a sound device plays on its own clock stays on the game's, as the clips
    /// of <see cref="Clock"/> do.
    /// </summary>
    internal bool TimeStands
    {
        set
        {
            if (timeStands == value) return;
            timeStands = value;
            TellHeld();
        }
    }

    private bool Held => paused || timeStands;

    private void TellHeld()
    {
        backend.SetPaused(Held);
        foreach (var l in listeners) l.SetPaused(Held);
    }

    /// <summary>The player's music volume, 0 to 1: scales every source on the music channel.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set => musicVolume = Unit(value, nameof(MusicVolume));
    }

    /// <summary>The player's effects volume, 0 to 1: scales every other source.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = Unit(value, nameof(EffectsVolume));
    }

    /// <summary>The player's volume for a channel; sources pick a change up at their next frame step.</summary>
    public float VolumeOf(AudioChannel channel) => channel == AudioChannel.Music ? musicVolume : effectsVolume;

    private static float Unit(float value, string name) =>
        float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : throw new ArgumentOutOfRangeException(name, value, "a volume is a number from 0 to 1");

    /// <summary>Game seconds during which sound was not paused: sounds advance on this clock.</summary>
    public double Clock => (paused ? pausedSince : gameTime()) - pausedTotal;

    /// <summary>Seconds the clip lasts; an empty clip name lasts 0.</summary>
    public float LengthOf(string clip) => string.IsNullOrEmpty(clip) ? 0 : Math.Max(0, backend.LengthOf(clip));

    private readonly List<IAudioBackend> listeners = [];

    /// <summary>
    /// Adds a backend that hears every call the backend gets (a recorder of the mix); it stays
    /// when the backend is replaced.
    /// </summary>
    public void AddListener(IAudioBackend listener)
    {
        listeners.Add(listener);
        listener.SetPaused(Held);
    }

    /// <summary>Stops telling <paramref name="listener"/> what plays; one never added is left alone.</summary>
    public void RemoveListener(IAudioBackend listener) => listeners.Remove(listener);

    internal void Play(AudioSource source, string clip, float volume, bool loop, double secondsIn)
    {
        if (secondsIn > 0) backend.PlayFrom(source, clip, volume, loop, secondsIn);
        else backend.Play(source, clip, volume, loop);
        foreach (var l in listeners) l.PlayFrom(source, clip, volume, loop, secondsIn);
    }

    // The device alone is set back: the game's sound clock, which the listeners follow, never moved.
    internal void Resync(AudioSource source, string clip, float volume, double secondsIn) =>
        backend.PlayFrom(source, clip, volume, false, secondsIn);

    internal void PlayOnce(AudioSource source, string clip, float volume)
    {
        backend.PlayOnce(source, clip, volume);
        foreach (var l in listeners) l.PlayOnce(source, clip, volume);
    }

    internal void Stop(AudioSource source)
    {
        backend.Stop(source);
        foreach (var l in listeners) l.Stop(source);
    }

    internal void SetVolume(AudioSource source, float volume)
    {
        backend.SetVolume(source, volume);
        foreach (var l in listeners) l.SetVolume(source, volume);
    }

    internal double? PositionOf(AudioSource source) => backend.PositionOf(source);
}
