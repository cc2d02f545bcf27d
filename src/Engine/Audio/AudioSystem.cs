namespace Gatebreaker.Engine.Audio;

/// <summary>What actually makes sound; null by default and wherever no device opens.</summary>
public interface IAudioBackend
{
    float LengthOf(string clip);
    void Play(AudioSource source, string clip, float volume, bool once);
    void Stop(AudioSource source);
    void SetPaused(bool paused);
}

public sealed class NullAudioBackend : IAudioBackend
{
    public float LengthOf(string clip) => 0.5f;
    public void Play(AudioSource source, string clip, float volume, bool once) { }
    public void Stop(AudioSource source) { }
    public void SetPaused(bool paused) { }
}

/// <summary>The world's sound: a backend and a global pause that stays as set across scene loads.</summary>
public sealed class AudioSystem
{
    private bool paused;

    public IAudioBackend Backend { get; set; } = new NullAudioBackend();

    public bool Paused
    {
        get => paused;
        set
        {
            paused = value;
            Backend.SetPaused(value);
        }
    }

    public float LengthOf(string clip) => Backend.LengthOf(clip);

    internal void Play(AudioSource source, string clip, bool once) => Backend.Play(source, clip, source.volume, once);

    internal void Stop(AudioSource source) => Backend.Stop(source);
}
