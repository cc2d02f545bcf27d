/*
 * Checks what one frame step of the runner does with its numbers: body shape, steering, lane
 * bounds, clamp, speed, buy button, failure and finish. The usual path is to start a rig,
 * overwrite fields or touch a tagged object, step a frame, and read the fields again. The order
 * inside the frame step matters to several tests, since a number changed late in one step may be
 * acted on only in the next. passou tells a failure from a finish: at 0 an empty or slow runner
 * fails, at 1 an empty counter finishes the level and leaves passou at 3.
 */
using System.Numerics;
using Gatebreaker.Engine.Reporting;
using Gatebreaker.Game.Runner;
using Gatebreaker.Reporting;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Runner;

public class RunnerFrameTests
{
    private const float Tolerance = 1e-5f;

    /// <summary>
    /// The first term is (size - 40.01) / 1000, for example 0.15999 at 200. Below 200 another 0.01
    /// is added. From 200 on, size / 10000 is taken off, so 0.02 at 200 and 0.03999 at 399.9, and
    /// from 400 a further 0.02. The rows sit on both sides of each change.
    /// </summary>
    [Theory]
    // size -> missil local x (y is -0.324, z 0), and its scale
    [InlineData(40f, -0.00001f + 0.01f)]
    [InlineData(199.9f, 0.15989f + 0.01f)]
    [InlineData(200f, 0.15999f - 0.02f)]
    [InlineData(399.9f, 0.35989f - 0.03999f)]
    [InlineData(400f, 0.35999f - 0.04f - 0.02f)]
    public void The_body_is_placed_and_scaled_from_the_size(float size, float x)
    {
        var t = new TestWorld();
        var rig = RunnerRig.Start(t);
        rig.Runner.tamanho = size;

        t.Step();

        var missil = rig.Runner.missil;
        Assert.Equal(x, missil.LocalPosition.X, Tolerance);
        Assert.Equal((-0.324f, 0f), (missil.LocalPosition.Y, missil.LocalPosition.Z));
        // The height is a fifth of the size and the other two sides are half of it, so the
        // proportions stay the same at any size.
        Assert.Equal(new Vector3(size * 0.5f, size / 5, size * 0.5f), missil.LocalScale);
    }

    [Fact]
    public void Without_its_body_the_frame_step_stops_at_once_every_frame_and_says_so_once()
    {
        var t = new TestWorld();
        // Speed 0 would normally fail the attempt. As gamerover stays 0, the step must have ended
        // at the missing body, before the failure check.
        var rig = RunnerRig.Start(t, v => (v.missil, v.Speed, v.tamanho) = (null!, 0, 100));
        t.Step(2);

        // Two more frames hit the same missing field, yet only one error is recorded.
        var error = Assert.Single(t.Errors);
        Assert.StartsWith("scene error in runner/velocidade.OnFrame: missing reference: field \"missil\" is not set", error.Message);
        Assert.Equal((0, 1f), (rig.Runner.gamerover, rig.Runner.clickdois));
        // xxxx is worked out before the body is touched, so it holds the new value 0.05999 even
        // though the step breaks off.
        Assert.Equal((100 - 40.01f) / 1000, rig.Runner.xxxx);
        Assert.Single(t.Progression);
    }

    [Fact]
    public void Size_40_gives_the_smallest_body()
    {
        var t = new TestWorld();
        var rig = RunnerRig.Start(t);
        Assert.Equal(new Vector3(20, 8, 20), rig.Runner.missil.LocalScale);
    }

    [Fact]
    public void Beating_the_record_stores_it_and_shows_it_as_new()
    {
        var t = new TestWorld();
        t.Store.SetInt("recordsave", 2);
        var rig = RunnerRig.Start(t);
        var v = rig.Runner;
        // A large counter and size, so that three walls neither empty the runner nor end the
        // attempt.
        v.contador = 100;

        v.tamanho = 300;
        rig.Touch(t, "parede");
        rig.Touch(t, "parede");
        // Two walls only equal the stored record of 2, which does not count as beating it; the
        // third wall does.
        t.Step();
        Assert.Equal((2, 0), (v.record, v.newrecord));

        rig.Touch(t, "parede");
        t.Step();
        Assert.Equal((3, 3, 3), (v.record, v.newrecord, t.Store.GetInt("recordsave")));
    }

    private static RunnerRig InWorld1(TestWorld t)
    {
        var rig = RunnerRig.Start(t);
        // World and position are set together, because the lane bounds depend on mundo and a body
        // left in another world would be out of bounds at once.
        rig.Runner.mundo = 1;
        rig.Body.Position = RunnerRig.Spawn(1);
        return rig;
    }

    [Fact]
    public void A_held_touch_steers_to_one_step_past_each_lane_bound_of_world_1_and_no_further()
    {
        var t = new TestWorld(frameTime: 0.1f);
        var rig = InWorld1(t);
        // Sideways speed times frame time: 0.12 per frame, the furthest the runner can overshoot a
        // bound.
        var step = 1.2f * 0.1f;
        t.PointerDown();

        rig.Runner.leftpress();
        // 40 frames could cover 4.8, more than twice the lane's width of 2.15, so the bound and
        // not the time ends the movement.
        t.Step(40);
        // The bound is tested against the place already reached, so the last move may carry the
        // runner past 3.85, to 3.97 at most. Only then does click drop to 0.
        Assert.InRange(rig.Body.Position.Z, 3.85f, 3.85f + step + Tolerance);
        Assert.Equal(0f, rig.Runner.click);

        rig.Runner.rightpress();
        t.Step(40);
        Assert.InRange(rig.Body.Position.Z, 1.7f - step - Tolerance, 1.7f);
        Assert.Equal(0f, rig.Runner.clickdois);

        rig.Runner.rightstop();
        var z = rig.Body.Position.Z;
        t.Step(5);
        Assert.Equal(z, rig.Body.Position.Z);
    }

    [Fact]
    public void Releasing_the_touch_withdraws_both_directions_until_the_next_hold()
    {
        var t = new TestWorld(frameTime: 0.1f);
        var rig = InWorld1(t);
        t.PointerDown();
        t.Step();
        t.PointerUp();
        // The frame after the release sets both directions to 0, so the press on the left button
        // below moves nothing while no touch is held.
        t.Step();
        Assert.Equal((0f, 0f), (rig.Runner.click, rig.Runner.clickdois));

        rig.Runner.leftpress();
        var z = rig.Body.Position.Z;
        t.Step(3);
        Assert.Equal(z, rig.Body.Position.Z);

        // The left press is still in force, so a new hold alone is enough to move the runner
        // towards larger Z.
        t.PointerDown();
        t.Step(2);
        Assert.True(rig.Body.Position.Z > z);
    }

    [Fact]
    public void Moving_forward_follows_the_runner_s_own_axis_only_in_state_1()
    {
        var t = new TestWorld(frameTime: 0.1f);
        var rig = RunnerRig.Start(t);
        var at = rig.Body.Position;

        // PlayJogo puts ligado at 3, a state in which the runner stands still; clikdk puts it at
        // 1.
        rig.Runner.PlayJogo();
        t.Step();
        Assert.Equal((3, at), (rig.Runner.ligado, rig.Body.Position));

        rig.Runner.clikdk();
        t.Step();
        // A frame of 0.1 s at speed 5 covers 0.5, along the runner's own axis, which points to
        // smaller X here.
        Assert.Equal(at.X - 0.5f, rig.Body.Position.X, Tolerance);
        Assert.Equal(at.Z, rig.Body.Position.Z, Tolerance);
    }

    [Theory]
    // world, where the runner stands relative to a bound -> click, clickdois after one frame step
    [InlineData(1, "at left", 1f, 1f)]
    [InlineData(1, "past left", 0f, 1f)]
    [InlineData(1, "at right", 1f, 1f)]
    [InlineData(1, "past right", 1f, 0f)]
    [InlineData(2, "at left", 1f, 1f)]
    [InlineData(2, "past left", 0f, 1f)]
    [InlineData(2, "at right", 1f, 1f)]
    [InlineData(2, "past right", 1f, 0f)]
    [InlineData(3, "at left", 1f, 1f)]
    [InlineData(3, "past left", 0f, 1f)]
    [InlineData(3, "at right", 1f, 1f)]
    [InlineData(3, "past right", 1f, 0f)]
    [InlineData(4, "at left", 1f, 1f)]
    [InlineData(4, "past left", 0f, 1f)]
    [InlineData(4, "at right", 1f, 1f)]
    [InlineData(4, "past right", 1f, 0f)]
    [InlineData(5, "at left", 1f, 1f)]
    [InlineData(5, "past left", 0f, 1f)]
    [InlineData(5, "at right", 1f, 1f)]
    [InlineData(5, "past right", 1f, 0f)]
    public void A_lane_bound_withdraws_the_outward_direction_only_strictly_past_it(int world, string where, float click, float clickdois)
    {
        var lane = RunnerWorlds.Get(world);
        // The left bound is the larger Z. BitIncrement and BitDecrement give the very next float,
        // the smallest step that counts as past the bound.
        var z = where switch
        {
            "at left" => lane.LeftBound,
            "past left" => MathF.BitIncrement(lane.LeftBound),
            "at right" => lane.RightBound,
            _ => MathF.BitDecrement(lane.RightBound),
        };
        var t = new TestWorld();
        var rig = RunnerRig.Start(t);
        rig.Runner.mundo = world;
        // Only Z is replaced; X and Y stay at the world's spawn point, where the runner would
        // stand anyway.
        rig.Body.Position = RunnerRig.Spawn(world) with { Z = z };

        t.Step();

        Assert.Equal((click, clickdois), (rig.Runner.click, rig.Runner.clickdois));
    }

    /// <summary>
    /// Below 40, or with a counter of 0 or less, both numbers become 0. At exactly 40 the size
    /// stays and the counter is set to 1, so 30 becomes 1. Just above, at 40.1, nothing is touched.
    /// </summary>
    [Theory]
    // size, counter -> size, counter after the clamp
    [InlineData(40f, 30f, 40f, 1f)]
    [InlineData(40.1f, 30f, 40.1f, 30f)]
    [InlineData(39.9f, 30f, 0f, 0f)]
    [InlineData(50f, 0f, 0f, 0f)]
    [InlineData(50f, -4f, 0f, 0f)]
    public void The_clamp_empties_a_runner_below_40_and_holds_one_at_exactly_40_to_counter_1(float size, float counter, float sizeAfter, float counterAfter)
    {
        var t = new TestWorld();
        var rig = RunnerRig.Start(t);
        (rig.Runner.tamanho, rig.Runner.contador) = (size, counter);

        t.Step();

        Assert.Equal((sizeAfter, counterAfter), (rig.Runner.tamanho, rig.Runner.contador));
    }

    /// <summary>
    /// Exactly 3 is still fast enough. The counter of 5 keeps the runner from being empty, so speed
    /// alone decides, and passou 1 takes the speed rule away.
    /// </summary>
    [Theory]
    // speed, passou -> gamerover
    [InlineData(2.9f, 0, 2)]
    [InlineData(3f, 0, 0)]
    [InlineData(2.9f, 1, 0)]
    public void Only_a_speed_below_3_before_the_finish_zone_fails(float speed, int passou, int gamerover)
    {
        var t = new TestWorld();
        var rig = RunnerRig.Start(t);
        (rig.Runner.Speed, rig.Runner.passou, rig.Runner.contador) = (speed, passou, 5);

        t.Step();

        Assert.Equal(gamerover, rig.Runner.gamerover);
    }

    [Theory]
    [InlineData(25f, 20f)]
    [InlineData(20f, 20f)]
    [InlineData(19.5f, 19.5f)]
    public void Speed_is_capped_at_20(float speed, float after)
    {
        var t = new TestWorld();
        var rig = RunnerRig.Start(t);
        rig.Runner.Speed = speed;
        t.Step();
        Assert.Equal(after, rig.Runner.Speed);
    }

    // ---- buy button appearance

    [Theory]
    // onoff, coins, price -> triggers on botcpm, onoff
    [InlineData(0, 300, 200, new[] { "on" }, 1)]
    [InlineData(1, 300, 200, new string[0], 1)]
    [InlineData(1, 200, 200, new string[0], 1)]
    [InlineData(0, 200, 200, new string[0], 0)]
    [InlineData(1, 100, 200, new[] { "on2" }, 0)]
    [InlineData(0, 100, 200, new string[0], 0)]
    [InlineData(1, 10000, 5000, new[] { "on3" }, 2)]
    [InlineData(0, 0, 5000, new[] { "on3" }, 2)]
    [InlineData(2, 0, 200, new string[0], 2)]
    [InlineData(2, 300, 200, new string[0], 2)]
    public void The_buy_button_follows_coins_and_price(int onoff, int coins, int price, string[] fired, int after)
    {
        // onoff is 0 for too few coins, 1 for enough and 2 for sold out, and a trigger fires only
        // on a change. Coins equal to the price keep the state: 200 against 200 leaves 0 at 0 and
        // 1 at 1. A price of 5000 leads to 2 from either state, and 2 is not left again even at a
        // price of 200.
        var t = new TestWorld();
        t.Store.SetInt("dindin", coins);
        t.Store.SetInt("vlr", price);
        // The first frame inside Start already updates the button, so no step is needed before the
        // assertions.
        var rig = RunnerRig.Start(t, v => v.onoff = onoff);

        Assert.Equal(fired, rig.Fired("botcpm"));
        Assert.Equal(after, rig.Runner.onoff);
    }

    [Fact]
    public void Sold_out_fires_on3_once_and_never_again()
    {
        var t = new TestWorld();
        t.Store.SetInt("dindin", 10000);
        t.Store.SetInt("vlr", 5000);
        var rig = RunnerRig.Start(t);
        // The condition for sold out holds in each of these 30 frames too; the state 2 reached in
        // the first one keeps on3 from firing again.
        t.Step(30);
        Assert.Equal(["on3"], rig.Fired("botcpm"));
    }

    // ---- failure

    [Theory]
    // size, counter, speed, then a gate (or none) -> the frame step that fails the attempt
    [InlineData(40f, 0f, 5f, null, 1)]
    [InlineData(40f, 1f, 2.9f, null, 1)]
    [InlineData(40f, 1f, 5f, "-5", 1)]
    [InlineData(41f, 20f, 5f, "-5", 2)]
    [InlineData(45f, 2f, 5f, "paredes", 1)]
    public void The_attempt_fails_in_the_frame_step_that_sees_it_empty_or_slow(float size, float counter, float speed, string? gate, int failFrame)
    {
        // Size 41 with counter 20 fails one step later than the other rows: the gate leaves it a
        // counter, the clamp empties it during the first step because the size is below 40, and
        // the second step sees it empty.
        var t = new TestWorld();
        var rig = RunnerRig.Start(t);
        var v = rig.Runner;
        (v.tamanho, v.contador, v.Speed) = (size, counter, speed);
        if (gate is not null) rig.Touch(t, gate);

        // Runs zero times when the first step must fail; for the late row it proves that the
        // attempt is still alive after one step.
        for (var frame = 1; frame < failFrame; frame++)
        {
            t.Step();
            Assert.Equal(0, v.gamerover);
        }
        t.Step();

        Assert.Equal(2, v.gamerover);
        Assert.Equal(new ProgressionEvent(ProgressionStatus.Fail, "World1", "Level1"), t.Progression[^1]);
    }

    [Fact]
    public void Failing_stops_the_runner_removes_the_steering_buttons_and_reports_once()
    {
        var t = new TestWorld(frameTime: 0.1f);
        t.Store.SetInt("nivel", 6);
        var rig = RunnerRig.Start(t);
        var v = rig.Runner;
        v.clikdk();
        v.leftpress();
        t.PointerDown();
        // The runner is moving forward and steering under a held touch when it is emptied, so each
        // kind of movement has to be stopped by the failure itself.
        v.contador = 0;

        t.Step();
        // Taken after the failing step, which may still have moved the body; from here on, 20
        // frames must not move it.
        var at = rig.Body.Position;
        t.Step(20);

        Assert.Equal((2, 0, 0f, 0f, 0f), (v.gamerover, v.ligado, v.Speed, v.click, v.clickdois));
        Assert.Equal(["on"], rig.Fired("perdeu"));
        Assert.True(rig.Panel("btn1").IsRemoved);
        Assert.True(rig.Panel("btn2").IsRemoved);
        Assert.Equal(at, rig.Body.Position);
        // The whole list is compared, so a second Fail event from one of the later frames would
        // show up.
        Assert.Equal(
            [new(ProgressionStatus.Start, "World1", "Level6"), new(ProgressionStatus.Fail, "World1", "Level6")],
            t.Progression);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Missing_steering_buttons_do_not_stop_the_failure()
    {
        var t = new TestWorld();
        // Unlike a missing body, missing steering buttons are tolerated: the failure runs to its
        // end and records no error.
        var rig = RunnerRig.Start(t, v => v.btn1 = v.btn2 = null!);
        rig.Runner.contador = 0;
        t.Step();
        Assert.Equal(2, rig.Runner.gamerover);
        Assert.Empty(t.Errors);
    }

    // ---- finish

    [Fact]
    public void After_the_finish_zone_an_empty_counter_finishes_pays_out_once_and_slowness_no_longer_fails()
    {
        var t = new TestWorld();
        t.Store.SetInt("dindin", 50);
        t.Store.SetInt("nivel", 2);
        var rig = RunnerRig.Start(t);
        var v = rig.Runner;

        rig.Touch(t, "mudarcam");
        // Slow enough to fail before the finish zone; with passou at 1 it no longer does.
        v.Speed = 2.9f;
        t.Step(5);
        Assert.Equal((0, 1), (v.gamerover, v.passou));

        // The same empty counter that fails an attempt at passou 0 now leads to the finish, and
        // passou moves on to 3 so that the payout happens once.
        v.contador = 0;
        t.Step();
        Assert.Equal((3, 0, 0f), (v.passou, v.ligado, v.Speed));
        Assert.Equal(["on"], rig.Fired("finaliza"));
        Assert.Equal(["on"], rig.Fired("dados"));
        Assert.True(rig.Panel("btn1").IsRemoved);
        Assert.True(rig.Panel("btn2").IsRemoved);
        Assert.InRange(v.dinding, 100, 199);
        // The payout is added to the 50 coins from the store, and the store receives the sum in
        // the same step.
        Assert.Equal(50 + v.dinding, v.dindin);
        Assert.Equal(v.dindin, t.Store.GetInt("dindin"));

        // A held touch normally allows both directions again, so the zeros below show that
        // steering stays off after the finish.
        t.PointerDown();
        t.Step(20);
        Assert.Equal(
            [new(ProgressionStatus.Start, "World1", "Level2"), new(ProgressionStatus.Complete, "World1", "Level2")],
            t.Progression);
        Assert.Equal(0, v.gamerover);
        Assert.Equal((0f, 0f), (v.click, v.clickdois));
    }

    [Fact]
    public void Touching_the_finish_zone_again_after_the_finish_rearms_it_and_finishes_again()
    {
        var t = new TestWorld();
        var rig = RunnerRig.Start(t);
        var v = rig.Runner;
        rig.Touch(t, "mudarcam");
        v.contador = 0;
        t.Step();
        var firstPayout = v.dinding;

        // The contact puts passou back from 3 to 1. The counter is still 0, so the very next step
        // finishes again.
        rig.Touch(t, "mudarcam");
        Assert.Equal(1, v.passou);
        t.Step();

        Assert.Equal(3, v.passou);
        Assert.Equal(2, t.Progression.Count(e => e.Status == ProgressionStatus.Complete));
        // The runner began with no coins, so its total is the sum of both payouts, while dinding
        // keeps only the latest.
        Assert.Equal(firstPayout + v.dinding, v.dindin);
    }

    [Fact]
    public void Every_payout_lies_from_100_to_199_and_both_ends_are_paid()
    {
        var t = new TestWorld();
        var rig = RunnerRig.Start(t);
        var v = rig.Runner;
        var payouts = new HashSet<int>();

        // With 100 possible values, 2000 draws miss a given one with a chance of about 0.99^2000,
        // or 2 in a billion, so both ends can be demanded.
        for (var i = 0; i < 2000; i++)
        {
            // Each round has to touch the zone again, because after a finish passou is 3 and an
            // empty counter pays nothing more.
            rig.Touch(t, "mudarcam");
            v.contador = 0;
            t.Step();
            payouts.Add(v.dinding);
        }

        Assert.Equal((100, 199), (payouts.Min(), payouts.Max()));
    }

    [Fact]
    public void Walls_after_the_finish_zone_eat_the_counter_until_the_finish()
    {
        var t = new TestWorld();
        // Size 100 keeps the runner well above the clamp at 40, so the walls eating the counter of
        // 10 are what brings it to 0.
        t.Store.SetFloat("tamanho", 100);
        t.Store.SetFloat("contador", 10);
        var rig = RunnerRig.Start(t);
        var v = rig.Runner;
        rig.Touch(t, "mudarcam");

        for (var i = 0; i < 2; i++)
        {
            rig.Touch(t, "parede");
            t.Step();
        }

        // The second wall empties the counter and finishes the level. Both walls still count
        // towards the record, which rises from nothing to 2.
        Assert.Equal((2, 3, 2), (v.paredesdistruidas, v.passou, v.record));
        Assert.Single(t.Progression, e => e.Status == ProgressionStatus.Complete);
    }
}
