using Gatebreaker.Game.Rhythm;
using Gatebreaker.Game.Ui;

namespace Gatebreaker.Desktop.Audio;

/// <summary>
/// The rhythm game's five songs, made from their charts: the chart is the truth and the music
/// follows it. Every accent (a melody note over a drum) starts on the sample of a pad's time;
/// under them a chord bed swells slowly, with no attack of its own, so the only onsets a player
/// hears are the pads'. Each song has its own tempo (the bed's chord changes), key and instruments.
/// </summary>
public sealed partial class Synth
{
    /// <summary>A tap that counted, and a tap on an unlit pad.</summary>
    public const string Hit = SoundClips.Hit;
    public const string TapMiss = SoundClips.TapMiss;

    /// <summary>One click, for the calibration's own feedback-free track (<see cref="ClickTrack"/>).</summary>
    private const string OffsetCalibrationClick = SoundClips.CalibrationClick;

    /// <summary>The music clip of song 1 to 5, as the rhythm scene names it.</summary>
    public static string SongClip(int song) => Songs.Number(song).MusicClip;

    public static readonly IReadOnlyList<string> SongClips = [.. Songs.All.Select(s => SongClip(s.Number))];

    /// <summary>Seconds the music runs past the result check, so the song never ends before its chart.</summary>
    public const double SongOutro = 1.0;

    private enum Voice { Marimba, Pluck, Bell, ElectricPiano, Square }
    private enum Drum { Kick, Snare, Tom, Clap, Hat }

    private sealed record Style(float Bpm, int Root, int[] Scale, Voice Lead, Drum[] Drums, int[][] Progression, float BedLevel);

    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    private static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    private static readonly int[] Pentatonic = [0, 2, 4, 7, 9];

    // Chords as scale degrees of the key (0 the tonic).
    private static readonly Style[] Styles =
    [
        new(100, 60, Major, Voice.Marimba, [Drum.Kick, Drum.Hat, Drum.Snare], [[0, 2, 4], [4, 6, 8], [5, 7, 9], [3, 5, 7]], 0.16f),
        new(120, 57, Minor, Voice.Pluck, [Drum.Snare, Drum.Kick, Drum.Hat], [[0, 2, 4], [5, 7, 9], [2, 4, 6], [6, 8, 10]], 0.14f),
        new(84, 62, Dorian, Voice.Bell, [Drum.Tom, Drum.Hat, Drum.Tom], [[0, 2, 4], [3, 5, 7], [0, 2, 4], [4, 6, 8]], 0.15f),
        new(110, 65, Major, Voice.ElectricPiano, [Drum.Clap, Drum.Kick, Drum.Hat], [[0, 2, 4], [5, 7, 9], [3, 5, 7], [4, 6, 8]], 0.15f),
        new(132, 64, Pentatonic, Voice.Square, [Drum.Kick, Drum.Snare, Drum.Hat], [[0, 2, 4], [3, 5, 7], [1, 3, 5], [4, 6, 8]], 0.12f),
    ];

    private static SongChart? SongOf(string clip)
    {
        foreach (var song in Songs.All)
            if (clip == SongClip(song.Number)) return song;
        return null;
    }

    private float[] Song(SongChart chart)
    {
        var style = Styles[chart.Number - 1];
        var length = (float)(chart.ResultAfterMusic + SongOutro);
        var s = Buffer(length);
        AddBed(s, style);
        // Each accent chokes the one before it, as a drummer's hand does, so every pad strikes clear.
        var accents = Buffer(length);
        var n = 0;
        foreach (var (_, pad, at) in chart.Pads())
        {
            var start = (int)Math.Round(at * SampleRate);
            Choke(accents, start);
            var midi = Degree(style, pad - 1) + 12;
            AddLead(accents, start, style.Lead, midi);
            AddDrum(accents, start, style.Drums[(pad - 1) / 3], n++);
        }
        for (var i = 0; i < s.Length; i++) s[i] += accents[i];
        FadeOut(s, 0.5f);
        return Finish(s, 0.85f);
    }

    private static float Degree(Style style, int degree)
    {
        var scale = style.Scale;
        var octave = Math.DivRem(degree, scale.Length, out var step);
        return style.Root + 12 * octave + scale[step];
    }

    /// <summary>A chord a bar, fading in and out over the bar so that it never strikes.</summary>
    private static void AddBed(float[] s, Style style)
    {
        var bar = 4 * 60f / style.Bpm;
        var bars = (int)Math.Ceiling(s.Length / (bar * SampleRate));
        for (var b = 0; b < bars; b++)
        {
            var chord = style.Progression[b % style.Progression.Length];
            var from = (int)(b * bar * SampleRate);
            var span = (int)(bar * SampleRate * 1.25f);
            foreach (var degree in chord)
            {
                var hz = Hz(Degree(style, degree) - 12);
                for (var i = 0; i < span && from + i < s.Length; i++)
                {
                    var t = i / (float)SampleRate;
                    // A raised sine over the bar and a quarter: neighbours cross-fade, nothing attacks.
                    var e = MathF.Sin(MathF.PI * i / span);
                    e *= e;
                    s[from + i] += style.BedLevel * e * (MathF.Sin(Tau * hz * t) + 0.2f * MathF.Sin(Tau * 2.003f * hz * t)) / chord.Length;
                }
            }
        }
    }

    private static void AddLead(float[] s, int from, Voice voice, float midi)
    {
        var hz = Hz(midi);
        var length = voice is Voice.Bell or Voice.ElectricPiano ? 0.7f : 0.45f;
        var phase = 0f;
        for (var i = 0; i < length * SampleRate && from + i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            phase += Tau * hz / SampleRate;
            var e = Envelope(t, 0.0015f, length, voice == Voice.Marimba ? 9 : 6);
            var v = voice switch
            {
                Voice.Marimba => MathF.Sin(phase) + 0.35f * MathF.Sin(4 * phase) * MathF.Exp(-t * 30),
                Voice.Pluck => (Saw(phase % Tau) * MathF.Exp(-t * 12) + MathF.Sin(phase)) * 0.7f,
                Voice.Bell => MathF.Sin(phase + 2.2f * MathF.Exp(-t * 5) * MathF.Sin(3.5f * phase)),
                Voice.ElectricPiano => MathF.Sin(phase + 0.8f * MathF.Exp(-t * 8) * MathF.Sin(phase)) + 0.25f * MathF.Sin(7 * phase) * MathF.Exp(-t * 40),
                _ => (phase % Tau < MathF.PI ? 0.6f : -0.6f) * MathF.Exp(-t * 3) + 0.3f * MathF.Sin(phase),
            };
            s[from + i] += 0.5f * e * v;
        }
    }

    private void AddDrum(float[] s, int from, Drum drum, int count)
    {
        var length = drum switch { Drum.Kick => 0.3f, Drum.Tom => 0.35f, Drum.Hat => 0.06f, _ => 0.18f };
        var low = 0f;
        for (var i = 0; i < length * SampleRate && from + i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var n = Noise();
            low += (n - low) * 0.3f;
            var v = drum switch
            {
                Drum.Kick => MathF.Sin(Tau * (50 + 110 * MathF.Exp(-t * 35)) * t) * Envelope(t, 0.001f, length, 10),
                Drum.Tom => MathF.Sin(Tau * (110 + 60 * MathF.Exp(-t * 20) + 15 * (count % 3)) * t) * Envelope(t, 0.001f, length, 9),
                Drum.Hat => (n - low) * Envelope(t, 0.0008f, length, 70) * 0.6f,
                Drum.Clap => low * Envelope(t, 0.001f, length, 22) * (1 + (t < 0.02f ? MathF.Sin(Tau * 120 * t) : 0)),
                _ => (0.6f * low + 0.4f * MathF.Sin(Tau * 190 * t)) * Envelope(t, 0.001f, length, 20),
            };
            // The beater's click: a couple of milliseconds of noise that every stroke starts with.
            if (t < 0.002f) v += 0.6f * n * (1 - t / 0.002f);
            s[from + i] += 0.45f * v;
        }
    }

    /// <summary>Fades what sounds to silence over the 4 ms before <paramref name="at"/> and clears what follows.</summary>
    private static void Choke(float[] s, int at)
    {
        var fade = SampleRate / 250;
        for (var i = Math.Max(0, at - fade); i < at && i < s.Length; i++) s[i] *= (at - i) / (float)fade;
        Array.Clear(s, Math.Min(at, s.Length), s.Length - Math.Min(at, s.Length));
    }

    private static void FadeOut(float[] s, float seconds)
    {
        var n = (int)(seconds * SampleRate);
        for (var i = 0; i < n && i < s.Length; i++) s[s.Length - 1 - i] *= i / (float)n;
    }

    /// <summary>The calibration's click track: even clicks, nothing else, as the calibration counts them.</summary>
    private float[] ClickTrack()
    {
        var click = Render(OffsetCalibrationClick);
        var s = Buffer((float)(OffsetCalibration.FirstClick + OffsetCalibration.ClickCount * OffsetCalibration.ClickInterval));
        for (var k = 0; k < OffsetCalibration.ClickCount; k++)
        {
            var from = (int)Math.Round((OffsetCalibration.FirstClick + k * OffsetCalibration.ClickInterval) * SampleRate);
            for (var i = 0; i < click.Length && from + i < s.Length; i++) s[from + i] += click[i];
        }
        return s;
    }

    /// <summary>A bright, short sparkle: the tap counted.</summary>
    private static float[] HitSpark()
    {
        var s = Buffer(0.18f);
        AddBell(s, 0, Hz(96), 0.18f, 0.5f);
        AddBell(s, 0.03f, Hz(100), 0.15f, 0.3f);
        return Finish(s, 0.35f);
    }

    /// <summary>A dull low knock: the tap missed.</summary>
    private static float[] Thud()
    {
        var s = Buffer(0.25f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            s[i] = MathF.Sin(Tau * (90 - 40 * t) * t) * Envelope(t, 0.002f, 0.25f, 14) + 0.3f * Saw(Tau * 70 * t % Tau) * Envelope(t, 0.002f, 0.25f, 20);
        }
        return Finish(s, 0.5f);
    }
}
