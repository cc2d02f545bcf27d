/*
 * Renders the songs' music and checks the samples against their charts. The first test finds
 * onsets in the audio and matches them with the pad times in both directions; the second compares
 * the openings of each pair of songs.
 */
using Gatebreaker.Desktop.Audio;
using Gatebreaker.Game.Rhythm;

namespace Gatebreaker.Desktop.Tests;

[Trait("Category", "Slow")]
public class SongSynthTests
{
    private readonly Synth synth = new();

    public static TheoryData<int> SongNumbers => [.. Songs.All.Select(s => s.Number)];

    [Theory]
    [MemberData(nameof(SongNumbers))]
    public void Each_song_outlasts_its_chart_and_strikes_on_its_pads_and_nowhere_else(int number)
    {
        var song = Songs.Number(number);
        var samples = synth.Render(song.MusicClip);
        Assert.True(samples.Length / (double)Synth.SampleRate >= song.ResultAfterMusic, "the music ends before the result check");
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));

        var pads = song.Pads().Select(p => p.AfterMusic).ToList();
        // Pads and onsets match within 10 ms. A pad at 1.020 s without an onset is excused when
        // another stands at 1.000 s, but an onset far from every pad never is.
        var onsets = Onsets.Find(samples, Synth.SampleRate);
        // Pads closer than the detector's 30 ms hold-off count as one onset.
        var missed = pads.Where(p => onsets.All(o => Math.Abs(o - p) > 0.010) && pads.All(q => q >= p || p - q > 0.03)).ToList();
        var stray = onsets.Where(o => pads.All(p => Math.Abs(p - o) > 0.010)).ToList();
        Assert.True(missed.Count == 0 && stray.Count == 0,
            $"pads without an onset: {string.Join(", ", missed.Select(p => p.ToString("0.000")))}; onsets off the pads: {string.Join(", ", stray.Select(o => o.ToString("0.000")))}");
    }

    [Fact]
    public void The_songs_differ_in_what_they_play()
    {
        const int span = 8 * Synth.SampleRate;
        var openings = Songs.All.Select(s => synth.Render(s.MusicClip)[..span]).ToList();
        for (var a = 0; a < openings.Count; a++)
            for (var b = a + 1; b < openings.Count; b++)
            {
                // This is normalized correlation: identical or inverted openings give 1 and
                // unrelated ones come near 0. A silent opening gives NaN, which fails the
                // comparison too.
                double dot = 0, na = 0, nb = 0;
                for (var i = 0; i < span; i++)
                {
                    dot += openings[a][i] * openings[b][i];
                    na += openings[a][i] * openings[a][i];
                    nb += openings[b][i] * openings[b][i];
                }
                Assert.True(Math.Abs(dot) / Math.Sqrt(na * nb) < 0.5, $"songs {a + 1} and {b + 1} sound alike ({Math.Abs(dot) / Math.Sqrt(na * nb):0.00})");
            }
    }
}
