namespace Gatebreaker.Engine.Audio;

/// <summary>
/// What actually makes sound: Raylib audio on the desktop, <see cref="NullAudioBackend"/> headless
/// and wherever no device opens. Clips are names the backend knows how to make. Every call comes
/// from the main thread, in frame order.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Seconds the clip lasts; the engine tells whether a source still plays from it.</summary>
    float LengthOf(string clip);

    /// <summary>Starts the source's clip from its beginning, cutting what its clip was playing; its one-shots go on.</summary>
    void Play(AudioSource source, string clip, float volume, bool loop);

    /// <summary>
    /// As <see cref="Play"/>, for a clip that was due <paramref name="secondsIn"/> ago (a chart's
    /// step that its frame ran late): a backend that can start inside a clip starts there, so
    /// the sound sits on its due time. By default it starts from the beginning.
    /// </summary>
    void PlayFrom(AudioSource source, string clip, float volume, bool loop, double secondsIn) => Play(source, clip, volume, loop);

    /// <summary>
    /// Seconds into the source's clip by the backend's own clock (a sound device's), or null when
    /// it keeps none; the engine then counts on game time.
    /// </summary>
    double? PositionOf(AudioSource source) => null;

    /// <summary>Whether a sound device plays what the backend is given: without one, nothing is heard.</summary>
    bool HasDevice => false;

    /// <summary>Plays a clip once on the source, overlapping whatever it plays; it ends by itself.</summary>
    void PlayOnce(AudioSource source, string clip, float volume);

    /// <summary>Silences the source: its clip and its one-shots.</summary>
    void Stop(AudioSource source);

    /// <summary>The source's volume (0 to 1) changed while it sounds; applies to all it plays.</summary>
    void SetVolume(AudioSource source, float volume);

    /// <summary>
    /// The global pause, set too while game time stands still: while set nothing is heard and
    /// every sound, also one started meanwhile, holds its place.
    /// </summary>
    void SetPaused(bool paused);
}
