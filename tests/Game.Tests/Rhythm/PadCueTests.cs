using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Rhythm;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Rhythm;

/// <summary>Pad 1's look through song 1, whose first pad is pad 1, 0.21 s after its music starts (4.21 s after the song's operation).</summary>
public class PadCueTests
{
    private static readonly Rgba Dim = Rgba.Parse("#202040");
    private static readonly Rgba Lit = Rgba.Parse("#536dfe");
    private const double FirstPad = SongChart.Countdown + 0.21;

    private readonly TestWorld t = new(1f / 60);
    private RhythmRig rig = null!;
    private PadCue cue = null!;

    private double Start()
    {
        rig = RhythmRig.Start(t, c => c.maxestrela = 64);
        t.Build(w =>
        {
            var face = w.CreateObject("pad 1").AddComponent<Button>();
            var ring = w.CreateObject("ring 1").AddComponent<Panel>();
            var feedback = w.CreateObject("feedback 1").AddComponent<TextLabel>();
            cue = face.Object.AddComponent<PadCue>();
            (cue.pad, cue.judge, cue.face, cue.ring, cue.feedback, cue.dim, cue.lit) = (1, rig.Pads, face, ring, feedback, Dim, Lit);
        });
        var at = rig.StartSong(t, 1);
        rig.Pads.Expect(1);
        return at;
    }

    /// <summary>Steps to <paramref name="fromPad"/> seconds from pad 1's time and draws.</summary>
    private void DrawAt(double start, double fromPad)
    {
        t.StepSeconds(start + FirstPad + fromPad - t.World.Time.NowPrecise);
        t.World.Ui.BeforeDraw();
    }

    private float RingScale => cue.ring.Object.Visible ? cue.ring.Object.LocalScale.X : 0;

    // Through the countdown (the music starts 0.21 s before pad 1), then on the music's clock.
    [Theory]
    [InlineData(-1.2, 0, false, "")]
    [InlineData(-0.5, 1 + PadCue.Spread * 0.5f, false, "")]
    [InlineData(-0.25, 1 + PadCue.Spread * 0.25f, false, "")]
    [InlineData(-0.1, 1 + PadCue.Spread * 0.1f, true, "")]
    [InlineData(0, 1, true, "")]
    [InlineData(0.09, 1, true, "")]
    [InlineData(0.14, 0, false, PadCue.TooLateText)]
    [InlineData(0.7, 0, false, "")]
    public void The_ring_closes_on_the_pad_to_meet_it_at_its_time_and_the_pad_is_lit_only_while_a_tap_can_hit_it(double fromPad, float scale, bool lit, string says)
    {
        var start = Start();
        DrawAt(start, fromPad);
        // The frame nearest a time lies within a frame of it; the ring closes by Spread a second.
        Assert.Equal(scale, RingScale, scale == 0 ? 0 : PadCue.Spread / 60 + 1e-4);
        Assert.Equal(lit, cue.face.colour == Lit);
        Assert.Equal(says, cue.feedback.text);
    }

    [Fact]
    public void A_hit_flashes_says_how_late_it_was_and_leaves_the_pad_unlit_for_the_rest_of_its_window()
    {
        var start = Start();
        DrawAt(start, 0.05);
        rig.Pads.Tap(1);
        t.World.Ui.BeforeDraw();
        Assert.Equal(PadCue.HitColour, cue.face.colour);
        Assert.Equal(0, RingScale);
        var late = (int)Math.Round((t.World.Time.NowPrecise - start - FirstPad) * 1000);
        Assert.Equal($"LATE {late} ms", cue.feedback.text);

        DrawAt(start, 0.1);
        Assert.NotEqual(Lit, cue.face.colour);
        Assert.NotEqual(PadCue.LateColour, cue.face.colour);
        DrawAt(start, 0.8);
        Assert.Equal(("", Dim), (cue.feedback.text, cue.face.colour));
    }

    // Told apart by shape too: a colour alone does not say lit from hit to every eye.
    [Theory]
    [InlineData(-0.5, false, Mark.None)]
    [InlineData(0, false, Mark.Ring)]
    [InlineData(0.14, false, Mark.Times)]   // let go unhit
    [InlineData(0.05, true, Mark.Disc)]
    public void Each_state_of_a_pad_has_a_shape_of_its_own(double fromPad, bool tap, Mark mark)
    {
        var start = Start();
        DrawAt(start, fromPad);
        if (tap)
        {
            rig.Pads.Tap(1);
            t.World.Ui.BeforeDraw();
        }
        Assert.Equal(mark, cue.face.mark);
    }

    [Theory]
    [InlineData(-0.06, "EARLY 60 ms")]
    [InlineData(-0.035, PadCue.OnTheBeatText)]
    [InlineData(0.02, PadCue.OnTheBeatText)]
    [InlineData(0.1, "LATE 100 ms")]
    public void A_hit_says_early_late_or_on_the_beat(double error, string says) =>
        Assert.Equal(says, PadCue.Verdict(error).Text);

    // At 144 frames a second the window draws two frames or more between two of the game's.
    [Fact]
    public void Drawn_between_the_games_frames_the_ring_follows_the_clock_of_each_drawn_frame()
    {
        var start = Start();
        t.StepSeconds(start + FirstPad - 0.6 - t.World.Time.NowPrecise);
        var scales = new List<float>();
        var frames = new List<long>();
        for (var i = 0; i < 12; i++)
        {
            t.World.Advance(1f / 144, () => { });
            t.World.Ui.BeforeDraw();
            scales.Add(RingScale);
            frames.Add(t.World.Time.Frame);
        }
        Assert.True(frames.Distinct().Count() < frames.Count, "some drawn frames ran no game frame");
        for (var i = 1; i < scales.Count; i++)
            Assert.Equal(PadCue.Spread / 144, scales[i - 1] - scales[i], 1e-3);
    }
}
