using Gatebreaker.Game.Ui;

namespace Gatebreaker.Desktop.Audio;

/// <summary>
/// Makes the game's clips from code: mono samples in -1..1 at <see cref="SampleRate"/>. Every clip
/// name the scenes use has its own sound; any other name gets a soft blip, so a typo is heard, not
/// silent.
/// </summary>
public sealed partial class Synth
{
    public const int SampleRate = 44100;

    /// <summary>The looping music bed.</summary>
    public const string Music = SoundClips.Music;

    public static readonly IReadOnlyList<string> KnownClips = SoundClips.Effects;

    // A major pentatonic run, so any order of pads sounds like a tune.
    private static readonly float[] PadNotes = [60, 62, 64, 67, 69, 72, 74, 76, 79];

    private readonly Dictionary<string, float[]> made = [];
    private uint noise = 0x9E3779B9;

    /// <summary>Whether the clip repeats when it ends (the music bed).</summary>
    public static bool Loops(string clip) => clip == Music;

    /// <summary>The clip's samples; made once, then kept.</summary>
    public float[] Render(string clip)
    {
        if (made.TryGetValue(clip, out var found)) return found;
        var samples = Make(clip);
        made[clip] = samples;
        return samples;
    }

    public float LengthOf(string clip) => Render(clip).Length / (float)SampleRate;

    private float[] Make(string clip)
    {
        if (clip.StartsWith("pad", StringComparison.Ordinal) && clip.Length == 4 && clip[3] is >= '1' and <= '9')
            return Pad(PadNotes[clip[3] - '1']);
        if (SongOf(clip) is { } song) return Song(song);
        if (clip == Gatebreaker.Game.Rhythm.OffsetCalibration.ClickTrack) return ClickTrack();
        return clip switch
        {
            "wall" => Wall(),
            "speedup" => Chime([72, 76, 79, 84]),
            "slowdown" => Chime([79, 76, 72, 67]),
            "gate" => Pop(),
            "hover" => Tick(0.045f, 2400, 0.18f),
            "click" => Tick(0.09f, 1200, 0.45f),
            "fanfare" => Fanfare(),
            "fail" => Fail(),
            Hit => HitSpark(),
            TapMiss => Thud(),
            OffsetCalibrationClick => Tick(0.03f, 1800, 0.6f),
            Music => MusicBed(),
            _ => Tick(0.12f, 880, 0.25f),
        };
    }

    // ---- the clips

    /// <summary>A smash: a falling thump under a burst of filtered noise.</summary>
    private float[] Wall()
    {
        var s = Buffer(0.45f);
        var low = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var thump = MathF.Sin(Tau * (55 + 90 * MathF.Exp(-t * 18)) * t) * MathF.Exp(-t * 9);
            low += (Noise() - low) * 0.35f;
            var crash = low * MathF.Exp(-t * 11);
            s[i] = 0.7f * thump + 0.6f * crash;
        }
        return Finish(s, 0.9f);
    }

    /// <summary>Bell notes one after another (rising for faster, falling for slower).</summary>
    private static float[] Chime(float[] notes)
    {
        const float step = 0.07f;
        var s = Buffer(step * notes.Length + 0.35f);
        for (var n = 0; n < notes.Length; n++)
            AddBell(s, n * step, Hz(notes[n]), 0.35f, 0.5f);
        return Finish(s, 0.7f);
    }

    /// <summary>A bubbly pop: a quick upward sweep.</summary>
    private static float[] Pop()
    {
        var s = Buffer(0.14f);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            phase += Tau * (300 + 2200 * t / 0.14f) / SampleRate;
            s[i] = MathF.Sin(phase) * Envelope(t, 0.003f, 0.14f, 22);
        }
        return Finish(s, 0.7f);
    }

    private static float[] Tick(float length, float hz, float level)
    {
        var s = Buffer(length);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            s[i] = MathF.Sin(Tau * hz * t) * Envelope(t, 0.002f, length, 6 / length);
        }
        return Finish(s, level);
    }

    /// <summary>A soft mallet hit with a little octave shimmer.</summary>
    private static float[] Pad(float midi)
    {
        var s = Buffer(0.4f);
        var f = Hz(midi);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var e = Envelope(t, 0.004f, 0.4f, 9);
            s[i] = e * (MathF.Sin(Tau * f * t) + 0.3f * MathF.Sin(Tau * 2 * f * t) * MathF.Exp(-t * 20));
        }
        return Finish(s, 0.6f);
    }

    /// <summary>Three rising notes and a held major chord.</summary>
    private static float[] Fanfare()
    {
        var s = Buffer(1.5f);
        AddBrass(s, 0.00f, 0.16f, 67);
        AddBrass(s, 0.16f, 0.16f, 72);
        AddBrass(s, 0.32f, 0.16f, 76);
        foreach (var note in new float[] { 72, 76, 79, 84 })
            AddBrass(s, 0.5f, 1.0f, note);
        return Finish(s, 0.75f);
    }

    /// <summary>A drooping two-note "wah-wah".</summary>
    private static float[] Fail()
    {
        var s = Buffer(1.1f);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var midi = t < 0.4f ? 62 - t * 2 : 58 - (t - 0.4f) * 4;
            phase += Tau * Hz(midi) * (1 + 0.006f * MathF.Sin(Tau * 6 * t)) / SampleRate;
            var e = t < 0.4f ? Envelope(t, 0.02f, 0.38f, 2) : Envelope(t - 0.4f, 0.02f, 0.7f, 3);
            s[i] = e * (Saw(phase) * 0.5f + MathF.Sin(phase) * 0.5f);
        }
        return Finish(s, 0.6f);
    }

    /// <summary>
    /// Four bars at 120 bpm (I-V-vi-IV): bass, soft chords and a shaker. The length is exactly
    /// the four bars, and every note dies inside them, so the loop has no seam.
    /// </summary>
    private float[] MusicBed()
    {
        const float beat = 0.5f;
        var s = Buffer(16 * beat);
        float[][] chords = [[60, 64, 67], [55, 59, 62], [57, 60, 64], [53, 57, 60]];
        for (var bar = 0; bar < 4; bar++)
        {
            var at = bar * 4 * beat;
            var chord = chords[bar];
            for (var b = 0; b < 4; b++)
            {
                AddPluck(s, at + b * beat, beat * 0.9f, Hz(chord[0] - 24), 0.5f);
                if (b % 2 == 1)
                    foreach (var note in chord) AddPluck(s, at + b * beat, beat * 0.8f, Hz(note), 0.12f);
            }
            for (var h = 0; h < 8; h++) AddShaker(s, at + h * beat / 2, h % 2 == 0 ? 0.06f : 0.1f);
        }
        return Finish(s, 0.45f);
    }

    // ---- building blocks

    private const float Tau = MathF.PI * 2;

    private static float Hz(float midi) => 440f * MathF.Pow(2, (midi - 69) / 12);

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    private static float Saw(float phase) => phase / MathF.PI % 2 - 1;

    /// <summary>A quick attack, then an exponential fall that reaches silence at <paramref name="length"/>.</summary>
    private static float Envelope(float t, float attack, float length, float decay)
    {
        if (t < 0 || t >= length) return 0;
        var rise = t < attack ? t / attack : 1;
        var tail = Math.Clamp((length - t) / Math.Min(0.02f, length), 0, 1);
        return rise * MathF.Exp(-(t - attack) * decay) * tail;
    }

    private static void AddBell(float[] s, float start, float hz, float length, float level)
    {
        var from = (int)(start * SampleRate);
        for (var i = from; i < s.Length && i < from + length * SampleRate; i++)
        {
            var t = (i - from) / (float)SampleRate;
            var e = Envelope(t, 0.002f, length, 8);
            s[i] += level * e * (MathF.Sin(Tau * hz * t) + 0.4f * MathF.Sin(Tau * hz * 2.76f * t) * MathF.Exp(-t * 12));
        }
    }

    private static void AddBrass(float[] s, float start, float length, float midi)
    {
        var from = (int)(start * SampleRate);
        var hz = Hz(midi);
        var phase = 0f;
        for (var i = from; i < s.Length && i < from + length * SampleRate; i++)
        {
            var t = (i - from) / (float)SampleRate;
            phase += Tau * hz / SampleRate;
            var e = Envelope(t, 0.015f, length, 1.5f);
            s[i] += 0.3f * e * (0.6f * Saw(phase % Tau) + 0.4f * MathF.Sin(phase));
        }
    }

    private static void AddPluck(float[] s, float start, float length, float hz, float level)
    {
        var from = (int)(start * SampleRate);
        for (var i = from; i < s.Length && i < from + length * SampleRate; i++)
        {
            var t = (i - from) / (float)SampleRate;
            var e = Envelope(t, 0.005f, length, 5);
            s[i] += level * e * (MathF.Sin(Tau * hz * t) + 0.25f * MathF.Sin(Tau * 3 * hz * t));
        }
    }

    private void AddShaker(float[] s, float start, float level)
    {
        var from = (int)(start * SampleRate);
        var last = 0f;
        for (var i = from; i < s.Length && i < from + 0.06f * SampleRate; i++)
        {
            var t = (i - from) / (float)SampleRate;
            var n = Noise();
            s[i] += level * (n - last) * Envelope(t, 0.002f, 0.06f, 60);
            last = n;
        }
    }

    /// <summary>White noise from a fixed seed, so every run makes the same clips.</summary>
    private float Noise()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return noise / (float)uint.MaxValue * 2 - 1;
    }

    /// <summary>Scales the clip so its loudest sample sits at <paramref name="peak"/>.</summary>
    private static float[] Finish(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = Math.Max(max, MathF.Abs(v));
        if (max > 0)
            for (var i = 0; i < s.Length; i++) s[i] *= peak / max;
        return s;
    }
}
