using Gatebreaker.Engine.Audio;

namespace Gatebreaker.Desktop.Audio;

/// <summary>
/// The headless backend: makes no sound, but knows how long each synthesised clip lasts, so a
/// song plays as long headless as it does in the window.
/// </summary>
public sealed class SilentSynthBackend(Synth synth) : IAudioBackend
{
    public float LengthOf(string clip) => synth.LengthOf(clip);
    public void Play(AudioSource source, string clip, float volume, bool loop) { }
    public void PlayOnce(AudioSource source, string clip, float volume) { }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public void SetPaused(bool paused) { }
}
