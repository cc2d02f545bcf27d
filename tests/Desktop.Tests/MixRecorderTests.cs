/*
 * Drives a MixRecorder from a hand-set clock and checks the mixed track sample by sample. The
 * recorder reads the clock field through a closure, so each test sets the time, makes a call on
 * the speaker and moves the time on. Mix comes last, with the clock at the track's end.
 */
using Gatebreaker.Desktop.Audio;
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Desktop.Tests;

public class MixRecorderTests
{
    private double clock;
    private readonly Synth synth = new();
    private readonly MixRecorder mix;
    private readonly AudioSource speaker;

    public MixRecorderTests()
    {
        mix = new MixRecorder(synth, () => clock);
        var world = new World();
        AudioSource made = null!;
        world.Build(w => made = w.CreateObject("speaker").AddComponent<AudioSource>());
        speaker = made;
    }

    private static int At(double seconds) => (int)Math.Round(seconds * Synth.SampleRate);

    [Fact]
    public void A_clip_sits_where_it_was_due_and_a_stop_cuts_it()
    {
        var click = synth.Render("click");
        clock = 1.0;
        // The clip is already 0.25 s in at 1.0 s, so its first sample belongs at 0.75 s, before
        // the moment of the call.
        mix.PlayFrom(speaker, "click", 1f, false, secondsIn: 0.25);
        clock = 1.05;
        mix.Stop(speaker);
        clock = 2.0;
        var track = mix.Mix();

        Assert.Equal(At(2.0), track.Length);
        Assert.Equal(0f, track[At(0.75) - 1]);
        Assert.Equal(click[0], track[At(0.75)]);
        // Due at 0.75 s and stopped at 1.05 s: nothing is left of it by then.
        Assert.All(track[At(1.05)..], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_volume_change_applies_from_its_time_and_one_shots_overlap()
    {
        var bed = synth.Render(Synth.Music);
        clock = 0;
        mix.Play(speaker, Synth.Music, 1f, loop: true);
        clock = 1;
        mix.SetVolume(speaker, 0.5f);
        mix.PlayOnce(speaker, "click", 1f);
        clock = 10;
        var track = mix.Mix();

        var i = At(0.5);
        Assert.Equal(bed[i], track[i], 5);
        // Past the loop's end, at half the volume.
        for (var j = At(9); j < At(9.5); j += 997) Assert.Equal(0.5f * bed[j % bed.Length], track[j], 5);
        // Keeps the comparisons from passing on a silent bed.
        Assert.Contains(bed[At(1)..At(1.5)], v => Math.Abs(v) > 0.05f);
        // Ten samples into the click: the halved bed and the click at its own full volume add up.
        var k = At(1) + 10;
        Assert.Equal(0.5f * bed[k] + synth.Render("click")[10], track[k], 5);
    }
}
