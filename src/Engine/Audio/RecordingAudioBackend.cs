using System.Globalization;

namespace Gatebreaker.Engine.Audio;

/// <summary>A silent backend that writes down every call, for tests.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<string> calls = [];

    /// <summary>Lengths in seconds by clip name; any other clip lasts <see cref="NullAudioBackend.DefaultLength"/>.</summary>
    public Dictionary<string, float> Lengths { get; } = [];

    /// <summary>One line a call, as "play Radio music 0.8 loop", "once Radio click 1", "stop Radio", "volume Radio 0.5", "pause true".</summary>
    public IReadOnlyList<string> Calls => calls;

    public bool Paused { get; private set; }

    public float LengthOf(string clip) => Lengths.TryGetValue(clip, out var s) ? s : NullAudioBackend.DefaultLength;

    public void Play(AudioSource source, string clip, float volume, bool loop) =>
        calls.Add($"play {source.Object.Name} {clip} {N(volume)}{(loop ? " loop" : "")}");

    public void PlayOnce(AudioSource source, string clip, float volume) => calls.Add($"once {source.Object.Name} {clip} {N(volume)}");

    public void Stop(AudioSource source) => calls.Add($"stop {source.Object.Name}");

    public void SetVolume(AudioSource source, float volume) => calls.Add($"volume {source.Object.Name} {N(volume)}");

    public void SetPaused(bool paused)
    {
        Paused = paused;
        calls.Add($"pause {(paused ? "true" : "false")}");
    }

    public void Clear() => calls.Clear();

    private static string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
