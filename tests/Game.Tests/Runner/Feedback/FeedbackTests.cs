/*
 * Checks the visual helpers around the runner: blob, gate pop, wall burst, progress bar and coin
 * flight. Each test builds the helper in a TestWorld, hands it a runner or a contact, steps time
 * and compares sizes, visibility or object counts. Where a runner's number drives the effect, the
 * test sets that number by hand and afterwards checks that the helper has left it alone.
 */
using System.Numerics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Runner.Feedback;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Runner.Feedback;

/// <summary>What the player sees of the runner: it follows the runner's numbers and never changes them.</summary>
public class FeedbackTests
{
    /// <summary>
    /// Height of the track under the blob; an uneven number makes it plain that the blob rests on
    /// the given height and not on 0.
    /// </summary>
    private const float Ground = 14.25f;

    private static (TestWorld T, RunnerRig Rig, RunnerBlob Blob) Blob()
    {
        var t = new TestWorld();
        var rig = RunnerRig.Start(t);
        var blob = t.Add<RunnerBlob>("Blob", b =>
        {
            b.runner = rig.Runner;
            b.groundHeight = Ground;
            b.shadow = b.World.CreateObject("Shadow");
        });
        // One frame lets the blob take its first size and place, which later steps are compared
        // with.
        t.Step();
        return (t, rig, blob);
    }

    [Fact]
    public void The_blob_widens_with_every_size_the_hud_shows_and_stops_short_of_the_lane()
    {
        float[] sizes = [1, 2, 5, 11, 22, 50, 133, 1000];
        var widths = sizes.Select(s => RunnerBlob.Diameter(s, 0.45f, 1.7f)).ToList();

        // Zipping the list with itself shifted by one compares neighbours, so the width must grow
        // strictly at each step, even from 133 to 1000, where it is already close to the limit of
        // 1.7.
        Assert.All(widths.Zip(widths.Skip(1)), pair => Assert.True(pair.Second > pair.First, $"{pair.Second} after {pair.First}"));
        Assert.All(widths, w => Assert.InRange(w, 0.4f, 1.7f));
        // An empty runner and a size that is not a number both give width 0, so no NaN gets into
        // the scale.
        Assert.Equal(0, RunnerBlob.Diameter(0, 0.45f, 1.7f));
        Assert.Equal(0, RunnerBlob.Diameter(float.NaN, 0.45f, 1.7f));
    }

    [Fact]
    public void After_a_gate_the_blob_stretches_then_settles_at_the_new_size_on_the_track()
    {
        var (t, rig, blob) = Blob();
        var before = blob.Object.LocalScale.X;
        // At size 40 exactly the frame step puts the counter back to 1.
        (rig.Runner.tamanho, rig.Runner.contador) = (60, 22);

        // Three frames are too few to settle. Height over width must exceed 0.82 × 1.05 = 0.861
        // while the blob is growing.
        t.Step(3);
        var growing = blob.Object.LocalScale;
        Assert.True(growing.Y / growing.X > 0.82f * 1.05f, $"not stretched while growing: {growing}");

        t.StepSeconds(2);
        var settled = blob.Object.LocalScale;
        Assert.Equal(blob.Target(), settled.X, 0.01f);
        Assert.True(settled.X > before * 2, $"{settled.X} is not visibly larger than {before}");
        // Position is the centre of the blob, so half the height is taken off to find its
        // underside, which must lie on the track.
        Assert.Equal(Ground, blob.Object.Position.Y - settled.Y / 2, 0.001f);
        Assert.Equal(rig.Body.Position.X, blob.Object.Position.X, 0.001f);
        Assert.Equal(settled.X * 1.35f, blob.shadow!.LocalScale.X, 0.001f);
        Assert.Equal(22, rig.Runner.contador);
    }

    private static SceneObject Labelled(TestWorld t, string name, string tag = "", Vector3 position = default)
    {
        // Filled in by the callback, which Build runs before it returns; the null is gone by the
        // time the object is handed back.
        SceneObject made = null!;
        t.Build(w =>
        {
            made = w.CreateObject(name);
            made.Tag = tag;
            made.Position = position;
            made.Look = new Look { Colour = new Rgba(0.3f, 0.7f, 1f, 0.7f), Text = "+10", TextSize = 0.45f };
        });
        return made;
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("parede", false)]
    public void A_gate_flashes_and_pops_its_number_only_for_the_runner(string toucher, bool pops)
    {
        var t = new TestWorld();
        var gate = Labelled(t, "Gate +10", "+10", new Vector3(0, 1, 0));
        var pop = gate.AddComponent<GatePop>();
        var other = Labelled(t, "Toucher", toucher);
        t.Step();

        t.Contact(pop, other);
        // At 0.4 of the duration the pop is under way: the text must be larger than 0.45 × 1.3 =
        // 0.585 for the runner and no larger than that for a wall.
        t.StepSeconds(pop.duration * 0.4);
        Assert.Equal(pops, gate.Look!.TextSize > 0.45f * 1.3f);
        Assert.Equal(new Vector3(0, 1, 0), gate.Position);

        // Now 1.4 durations have passed, so the effect is over: a gate touched by the runner is
        // hidden, one touched by something else stays visible.
        t.StepSeconds(pop.duration);
        Assert.Equal(!pops, gate.Visible);
    }

    [Fact]
    public void A_smashed_wall_hides_at_once_and_its_pieces_fly_then_go_without_drawing_the_games_random_numbers()
    {
        // The seed is fixed so that a second world with the same seed can tell at the end whether
        // the burst has drawn from World.Random.
        var t = new TestWorld(seed: 7);
        var wall = Labelled(t, "Wall 1", "parede");
        wall.LocalScale = new Vector3(0.3f, 0.6f, 2.15f);
        var burst = wall.AddComponent<WallBurst>();
        var runner = Labelled(t, "Runner", "Player");
        t.Step();
        // Counted before the burst; the same count at the end shows that the pieces have been
        // removed and not just hidden.
        var objects = t.World.AllObjects().Count();

        t.Contact(burst, runner);
        // Checked before any step, because the wall has to vanish in the contact itself.
        Assert.False(wall.Visible);
        t.Step();
        var pieces = t.World.AllObjects().Where(o => o.Name == "Wall 1 piece").ToList();
        Assert.Equal(burst.pieces, pieces.Count);
        var start = pieces[0].Position;
        t.StepSeconds(0.2);
        Assert.NotEqual(start, pieces[0].Position);

        t.StepSeconds(burst.lifetime);
        Assert.Equal(objects, t.World.AllObjects().Count());
        // Equal next draws mean equal positions in the random sequence. A single draw by the
        // pieces would shift it and change what the game draws later.
        Assert.Equal(new TestWorld(seed: 7).World.Random.Range(0, 1_000_000), t.World.Random.Range(0, 1_000_000));
    }

    [Fact]
    public void The_progress_bar_fills_with_the_distance_run_and_is_full_at_the_finish_zone()
    {
        var t = new TestWorld();
        var rig = RunnerRig.Start(t);
        Panel fill = null!;
        var bar = t.Add<CourseProgress>("Bar", b =>
        {
            fill = b.World.CreateObject("Fill").AddComponent<Panel>();
            (b.runner, b.fill, b.length, b.width) = (rig.Runner, fill, 92, 400);
        });
        t.Step();
        Assert.Equal(0, fill.size.X, 0.5f);

        // Half of the length of 92, so the fill is 46 / 92 × 400 = 200 wide.
        rig.Body.Position += new Vector3(46, 0, 0);
        t.Step();
        Assert.Equal(200, fill.size.X, 0.5f);

        // The body is still half way along, so it is the finish zone, not the distance, that fills
        // the bar.
        rig.Touch(t, "mudarcam");
        t.Step();
        Assert.Equal(400, fill.size.X, 0.5f);
    }

    [Fact]
    public void At_the_payout_coins_fly_to_the_coins_text_which_pops_and_settles_back()
    {
        var t = new TestWorld();
        var rig = RunnerRig.Start(t);
        TextLabel coinsText = null!;
        var flight = t.Add<CoinFlight>("Coin Flight", f =>
        {
            var reward = f.World.CreateObject("Reward").AddComponent<TextLabel>();
            coinsText = f.World.CreateObject("Coins").AddComponent<TextLabel>();
            coinsText.anchor = new Vector2(1, 0);
            coinsText.fontSize = 38;
            (f.runner, f.from, f.to) = (rig.Runner, reward, coinsText);
        });
        // As long as the runner has no payout, no coin may be created.
        t.Step(5);
        Assert.DoesNotContain(t.World.AllObjects(), o => o.Name == "Flying Coin");

        // A payout in dinding is what sets off the flight; the helper only reads it, as the last
        // assertion confirms.
        rig.Runner.dinding = 150;
        t.StepSeconds(flight.flight * 0.5);
        var coins = t.World.All<Panel>().Where(p => p.Object.Name == "Flying Coin").ToList();
        Assert.Equal(flight.coins, coins.Count);
        Assert.Contains(coins, c => c.Object.Visible);

        // The coins leave one gap apart, so the last one needs up to coins × gap plus its own
        // flight; 0.1 s is added for the pop of the text to settle at 38.
        t.StepSeconds(flight.flight + flight.coins * flight.gap + 0.1);
        Assert.DoesNotContain(t.World.AllObjects(), o => o.Name == "Flying Coin" && !o.IsRemoved);
        Assert.Equal(38, coinsText.fontSize);
        Assert.Equal(150, rig.Runner.dinding);
    }
}
