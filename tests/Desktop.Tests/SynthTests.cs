/*
 * Renders the synth's clips by name and checks the raw samples: level, length and ending for each
 * clip, then the loop length of the music and the differences between clips. Clips count as
 * different when their samples are not exactly equal.
 */
using Gatebreaker.Desktop.Audio;

namespace Gatebreaker.Desktop.Tests;

public class SynthTests
{
    private readonly Synth synth = new();

    public static TheoryData<string> Clips()
    {
        var data = new TheoryData<string>();
        foreach (var clip in Synth.KnownClips) data.Add(clip);
        // An unknown name still has to give a proper sound, so it goes through the same checks as
        // the known clips.
        data.Add("no such clip");
        return data;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_audible_in_range_and_ends_without_a_click(string clip)
    {
        var samples = synth.Render(clip);

        var seconds = samples.Length / (double)Synth.SampleRate;
        Assert.InRange(seconds, 0.03, 10);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        Assert.DoesNotContain(samples, float.IsNaN);
        // The root mean square catches a clip that is nearly silent throughout, which the range
        // check would let pass.
        var rms = Math.Sqrt(samples.Average(s => (double)s * s));
        Assert.True(rms > 0.01, $"{clip} is nearly silent (rms {rms:F4})");
        // The last 2 ms must stay below 0.05, because a wave cut off at a higher level is heard as
        // a click.
        var tail = samples[^(Synth.SampleRate / 500)..];
        Assert.True(tail.Max(MathF.Abs) < 0.05f, $"{clip} stops with a click");
    }

    [Fact]
    public void The_music_loops_on_whole_bars_and_the_pads_are_nine_different_notes()
    {
        Assert.True(Synth.Loops(Synth.Music));
        Assert.False(Synth.Loops("wall"));
        Assert.Equal(8.0, synth.LengthOf(Synth.Music), 3);

        var pads = Enumerable.Range(1, 9).Select(n => synth.Render($"pad{n}")).ToArray();
        for (var a = 0; a < pads.Length; a++)
            for (var b = a + 1; b < pads.Length; b++)
                Assert.False(pads[a].AsSpan().SequenceEqual(pads[b]), $"pad{a + 1} sounds like pad{b + 1}");
    }

    [Fact]
    public void Unknown_names_share_one_soft_blip_that_differs_from_every_named_clip()
    {
        var blip = synth.Render("typo");
        Assert.Equal(blip, synth.Render("another typo"));
        foreach (var clip in Synth.KnownClips)
            Assert.False(blip.AsSpan().SequenceEqual(synth.Render(clip)), $"{clip} is only the blip");
    }
}
