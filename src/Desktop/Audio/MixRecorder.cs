using Gatebreaker.Engine.Audio;

namespace Gatebreaker.Desktop.Audio;

/// <summary>
/// Hears every call the game makes of its sound and mixes the synthesised clips on the game's
/// sound clock, sample by sample, into one track: what `--audio-out` writes. A clip started by a
/// step that its frame ran late is placed at the step's due time, so the track shows where the
/// game meant each sound to be, headless or not.
/// </summary>
public sealed class MixRecorder(Synth synth, Func<double> clock) : IAudioBackend
{
    private sealed record Segment(object Source, bool IsClip, float[] Samples, long Start, long From, float Volume, bool Loop)
    {
        public long Until { get; set; } = long.MaxValue;
    }

    private readonly List<Segment> segments = [];
    private long lastSample;

    private long Now()
    {
        var at = (long)Math.Round(clock() * Synth.SampleRate);
        lastSample = Math.Max(lastSample, at);
        return at;
    }

    public float LengthOf(string clip) => synth.LengthOf(clip);

    public void Play(AudioSource source, string clip, float volume, bool loop) => PlayFrom(source, clip, volume, loop, 0);

    public void PlayFrom(AudioSource source, string clip, float volume, bool loop, double secondsIn)
    {
        var now = Now();
        EndWhere(s => s.Source == source && s.IsClip, now);
        var start = now - (long)Math.Round(secondsIn * Synth.SampleRate);
        segments.Add(new Segment(source, true, synth.Render(clip), start, start, volume, loop || Synth.Loops(clip)));
    }

    public void PlayOnce(AudioSource source, string clip, float volume)
    {
        var now = Now();
        segments.Add(new Segment(source, false, synth.Render(clip), now, now, volume, false));
    }

    public void Stop(AudioSource source) => EndWhere(s => s.Source == source, Now());

    public void SetVolume(AudioSource source, float volume)
    {
        var now = Now();
        foreach (var s in segments.Where(s => s.Source == source && s.Until > now).ToList())
        {
            var rest = s with { From = now, Volume = volume };
            rest.Until = s.Until;
            s.Until = now;
            segments.Add(rest);
        }
    }

    // The sound clock stands still while paused, so the track simply has no pause in it.
    public void SetPaused(bool paused) { }

    private void EndWhere(Func<Segment, bool> match, long now)
    {
        foreach (var s in segments)
            if (match(s) && s.Until > now) s.Until = now;
    }

    /// <summary>The mix from the start of the run to now, in -1..1.</summary>
    public float[] Mix()
    {
        var length = Math.Max(Now(), lastSample);
        var mix = new float[length];
        foreach (var s in segments)
        {
            var until = Math.Min(s.Until, s.Loop ? length : s.Start + s.Samples.Length);
            for (var i = Math.Max(0, s.From); i < Math.Min(until, length); i++)
            {
                var k = i - s.Start;
                if (k < 0) continue;
                mix[i] += s.Volume * s.Samples[s.Loop ? k % s.Samples.Length : k];
            }
        }
        return mix;
    }

    /// <summary>Writes the mix as a 16-bit mono WAV at the synthesiser's rate.</summary>
    public void Write(string path) => WavFile.Write(path, Mix(), Synth.SampleRate);
}
