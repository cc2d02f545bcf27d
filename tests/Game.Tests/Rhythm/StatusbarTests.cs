/*
 * Sets the controller's beat count directly, without playing a song, and follows it through the
 * star bar. One frame turns beats into the bar's width; from the next frame on, the width decides
 * which star rows fire "on", again in every frame. The tests cover that sum and its upper limit,
 * the bounded record of endless firing, and the state before any song.
 */
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Rhythm;

public class StatusbarTests
{
    private readonly TestWorld t = new();

    /// <summary>
    /// Beats times 72 over the maximum: 30 of 64 gives 33.75. For 41, beat 34 gives 59.71 and two
    /// rows, beat 35 gives 61.46 and three, so the third row's threshold lies between them.
    /// </summary>
    [Theory]
    [InlineData(36, 3, 6f, 1)]
    [InlineData(64, 30, 33.75f, 2)]
    [InlineData(41, 34, 59.707317f, 2)]
    [InlineData(41, 35, 61.46341f, 3)]
    [InlineData(36, 36, 72f, 3)]
    [InlineData(58, 4, 4.9655175f, 0)]
    public void The_width_is_beats_times_72_over_maxestrela_and_the_stars_light_from_it_a_frame_later(int max, int beats, float width, int rows)
    {
        var rig = RhythmRig.Start(t, c => c.maxestrela = max);
        rig.Controller.beat = beats;
        t.Step();
        Assert.Equal(width, rig.Bar.Object.LocalScale.X, 4);
        Assert.Equal((1.735124f, 1.901152f), (rig.Bar.Object.LocalScale.Y, rig.Bar.Object.LocalScale.Z));
        // The width is already set in this frame, but the stars have yet to see it.
        Assert.Empty(rig.Fired("est1"));

        t.Step(2);
        string[][] starRows = [["est1", "est4", "est7"], ["est2", "est5", "est8"], ["est3", "est6", "est9"]];
        for (var r = 0; r < 3; r++)
            foreach (var star in starRows[r])
                Assert.Equal(r < rows ? 2 : 0, rig.Fired(star).Count);
        Assert.Equal(width, rig.Controller.estrelas, 4);
    }

    [Fact]
    public void Beats_past_maxestrela_leave_the_bar_full()
    {
        var rig = RhythmRig.Start(t, c => c.maxestrela = 36);
        rig.Controller.beat = 36;
        t.Step();
        // Unclamped, 37 of 36 would make the width 74.
        rig.Controller.beat = 37;
        t.Step();
        Assert.Equal(72f, rig.Bar.Object.LocalScale.X);
    }

    [Fact]
    public void A_full_bar_lights_its_stars_every_frame_for_hours_yet_keeps_and_traces_a_bounded_record()
    {
        var rig = RhythmRig.Start(t, c => c.maxestrela = 36);
        rig.Controller.beat = 36;
        // This frame only fills the bar, so the stars fire in exactly the frames stepped below.
        t.Step();
        const int frames = 20_000;
        t.Step(frames);

        string[] stars = ["est1", "est2", "est3", "est4", "est5", "est6", "est7", "est8", "est9"];
        foreach (var star in stars)
        {
            var animator = rig.Animator(star);
            Assert.Equal(frames, animator.TimesFired("on"));
            Assert.Equal(frames, animator.FireCount);
            Assert.Equal("on", animator.LastFired);
            // The list of fired names is capped while the counters above keep the full total.
            Assert.InRange(animator.Fired.Count, 1, 32);
            // Traced when it lit, and once more to say it goes on every frame.
            var traced = t.TraceOf("trigger").Where(r => (string?)r["object"] == star).ToList();
            Assert.Equal(2, traced.Count);
            Assert.Null(traced[0]["every_frame"]);
            Assert.Equal(true, traced[1]["every_frame"]);
            Assert.Equal(traced[0].Frame + 1, traced[1].Frame);
        }
    }

    [Fact]
    public void Before_any_song_no_width_is_set_and_no_star_lights()
    {
        var rig = RhythmRig.Start(t);
        t.Step(3);
        Assert.Equal(0f, rig.Bar.Object.LocalScale.X);
        Assert.Empty(rig.Fired("est1"));
    }
}
