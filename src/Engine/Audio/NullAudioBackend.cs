namespace Gatebreaker.Engine.Audio;

/// <summary>Makes no sound; knows clip lengths so that headless runs see sources play and end.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public const float DefaultLength = 0.5f;

    /// <summary>Lengths in seconds by clip name; any other clip lasts <see cref="DefaultLength"/>.</summary>
    public Dictionary<string, float> Lengths { get; } = [];

    /// <summary>Stands in for a sound device (for what only a device allows); false by default.</summary>
    public bool HasDevice { get; set; }

    public float LengthOf(string clip) => Lengths.TryGetValue(clip, out var s) ? s : DefaultLength;
    public void Play(AudioSource source, string clip, float volume, bool loop) { }
    public void PlayOnce(AudioSource source, string clip, float volume) { }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public void SetPaused(bool paused) { }
}
