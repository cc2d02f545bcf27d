/*
 * Runs CoursePlayer against box platforms in a headless world and checks landing, running,
 * jumping, walls, moving ground, teleports and pointer input. Platform and Player build the bodies
 * inside t.Build; a test then holds keys or the pointer down and steps the world. Tests of
 * movement against thin or moving bodies repeat at several frame rates, because a longer frame
 * moves the player further in one step and could carry it through a surface.
 */
using System.Numerics;
using Gatebreaker.Engine.Physics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Game.Course;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Course;

public class CoursePlayerTests
{
    /// <summary>
    /// Frames a second. Each value becomes a fixed step of 1/fps, from about 67 ms down to about 4
    /// ms.
    /// </summary>
    public static readonly TheoryData<int> FrameRates = [15, 24, 60, 144, 240];

    /// <summary>
    /// The size goes into the object's scale, so the top surface lies at centre.Y plus half of
    /// size.Y: a centre at -0.05 with height 0.1 gives a floor at 0.
    /// </summary>
    private static SceneObject Platform(World w, Vector3 centre, Vector3 size, bool trigger = false)
    {
        var o = w.CreateObject("platform");
        o.Position = centre;
        o.LocalScale = size;
        o.AddComponent<BoxCollider>().isTrigger = trigger;
        return o;
    }

    private static CoursePlayer Player(World w, Vector3 at)
    {
        var o = w.CreateObject("player");
        o.Position = at;
        // Facing +x, as on the course.
        o.LocalEulerAngles = new Vector3(0, 90, 0);
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(0.7f, 1.4f, 0.7f);
        // Half the height of 1.4, which puts the feet at the object's origin. The tests can
        // therefore compare Position.Y directly with the height of a floor.
        box.center = new Vector3(0, 0.7f, 0);
        return o.AddComponent<CoursePlayer>();
    }

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void A_fall_from_high_up_lands_on_a_thin_platform_and_stays_on_it(int fps)
    {
        var t = new TestWorld(1f / fps);
        CoursePlayer player = null!;
        t.Build(w =>
        {
            Platform(w, new Vector3(0, -0.05f, 0), new Vector3(20, 0.1f, 6));
            player = Player(w, new Vector3(0, 30, 0));
        });
        // Falling 30 within 4 seconds means at least 7.5 a second on average, or 0.5 a frame at 15
        // frames a second: five times the platform's thickness.
        t.StepSeconds(4);
        Assert.Equal(0f, player.Object.Position.Y, 4);
        Assert.True(player.Grounded);
        Assert.Equal(0f, player.Velocity.Y);
    }

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void Running_over_thin_platforms_and_a_jumped_gap_never_sinks_through(int fps)
    {
        var t = new TestWorld(1f / fps);
        CoursePlayer player = null!;
        t.Build(w =>
        {
            // Spans x -1 to 11; the next one spans 13 to 39.
            Platform(w, new Vector3(5, -0.05f, 0), new Vector3(12, 0.1f, 6));
            Platform(w, new Vector3(26, -0.05f, 0), new Vector3(26, 0.1f, 6));
            player = Player(w, new Vector3(0, 0, 0));
        });
        t.World.Keys.PushDown("Up");
        var lowest = 0f;
        var jumped = false;
        while (t.World.Time.Now < 4)
        {
            // Jump from the edge of the first platform: the gap runs from 11 to 13.
            if (!jumped && player.Object.Position.X > 9.5f)
            {
                t.World.Keys.PushDown("Space");
                jumped = true;
            }
            t.Step();
            // Released after each step, so Space is down for a single frame and the landing cannot
            // start another jump.
            t.World.Keys.PushUp("Space");
            // The lowest point is tracked on every frame, since a brief sink that is corrected
            // later would not show at the end.
            lowest = Math.Min(lowest, player.Object.Position.Y);
        }
        Assert.True(player.Object.Position.X > 20, $"ran only to x {player.Object.Position.X}");
        Assert.True(lowest > -0.01f, $"sank to {lowest}");
        Assert.True(player.Grounded);
    }

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void A_wall_stops_the_runner_short_of_it(int fps)
    {
        var t = new TestWorld(1f / fps);
        CoursePlayer player = null!;
        t.Build(w =>
        {
            Platform(w, new Vector3(0, -0.5f, 0), new Vector3(40, 1, 6));
            // Thinner than a frame's run at 15 frames a second.
            Platform(w, new Vector3(6, 1, 0), new Vector3(0.1f, 2, 6));
            player = Player(w, Vector3.Zero);
        });
        t.World.Keys.PushDown("Up");
        t.StepSeconds(3);
        // The near face of the wall is at 6 - 0.05 = 5.95, and the runner's centre must stop one
        // radius before it. It may stand up to 0.05 short but only 0.001 too far.
        Assert.InRange(player.Object.Position.X, 5.95f - player.radius - 0.05f, 5.95f - player.radius + 1e-3f);
    }

    [Fact]
    public void Trigger_volumes_are_not_ground()
    {
        var t = new TestWorld();
        CoursePlayer player = null!;
        t.Build(w =>
        {
            Platform(w, new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), trigger: true);
            Platform(w, new Vector3(0, -5.5f, 0), new Vector3(10, 1, 10));
            player = Player(w, new Vector3(0, 0.5f, 0));
        });
        t.StepSeconds(2);
        // The trigger's top is at 0, just under the start at 0.5. The solid platform's top is at
        // -5.5 + 0.5 = -5, and that is where the player must come to rest.
        Assert.Equal(-5f, player.Object.Position.Y, 4);
    }

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void On_a_moving_and_on_a_spinning_platform_the_player_keeps_its_place_on_it(int fps)
    {
        var t = new TestWorld(1f / fps);
        SceneObject ferry = null!, disc = null!;
        CoursePlayer onFerry = null!, onDisc = null!;
        t.Build(w =>
        {
            ferry = Platform(w, new Vector3(0, -0.3f, 0), new Vector3(4, 0.6f, 4));
            var mover = ferry.AddComponent<CourseMover>();
            mover.travel = new Vector3(6, 1.5f, 2);
            mover.period = 3;
            onFerry = Player(w, new Vector3(0.5f, 0, 0.5f));

            disc = Platform(w, new Vector3(0, -0.3f, 50), new Vector3(6, 0.6f, 6));
            disc.AddComponent<CourseMover>().spin = 60;
            onDisc = Player(w, new Vector3(2, 0, 50));
        });
        // Lets both riders settle before their places are measured.
        t.StepSeconds(0.5);
        var offset = onFerry.Object.Position - ferry.Position;
        // Setting Y to 0 leaves the horizontal distance. The disc turns its rider around, so only
        // the distance from the centre stays constant; the ferry only shifts, so there the whole
        // offset can be compared.
        var radius = Vector3.Distance(onDisc.Object.Position with { Y = 0 }, disc.Position with { Y = 0 });
        var maxDrift = 0f;
        while (t.World.Time.Now < 6)
        {
            t.Step();
            maxDrift = Math.Max(maxDrift, Vector3.Distance(onFerry.Object.Position - ferry.Position, offset));
            Assert.True(onFerry.Grounded && onDisc.Grounded, $"fell off at {t.World.Time.Now}");
        }
        Assert.True(maxDrift < 0.02f, $"the ferry's rider drifted {maxDrift}");
        Assert.Equal(radius, Vector3.Distance(onDisc.Object.Position with { Y = 0 }, disc.Position with { Y = 0 }), 2);
    }

    [Fact]
    public void A_position_set_from_outside_is_a_teleport_the_body_stops_and_stands_there()
    {
        var t = new TestWorld();
        CoursePlayer player = null!;
        t.Build(w =>
        {
            Platform(w, new Vector3(0, 9.5f, 0), new Vector3(4, 1, 4));
            // Starts far below the platform with nothing under it, so it is in free fall when it
            // is moved.
            player = Player(w, new Vector3(0, -30, 0));
        });
        t.StepSeconds(1);
        Assert.True(player.Velocity.Y < -10);
        player.Object.Position = new Vector3(0, 10, 0);
        t.Step();
        // Exact equality: a fall speed kept over the move would already show after this one step.
        Assert.Equal(new Vector3(0, 10, 0), player.Object.Position);
        Assert.True(player.Grounded);
        t.StepSeconds(1);
        Assert.Equal(new Vector3(0, 10, 0), player.Object.Position);
    }

    [Fact]
    public void A_tap_on_the_scene_jumps_and_a_hold_runs()
    {
        var t = new TestWorld();
        CoursePlayer player = null!;
        t.Build(w =>
        {
            Platform(w, new Vector3(0, -0.5f, 0), new Vector3(100, 1, 10));
            player = Player(w, Vector3.Zero);
        });
        t.Step();
        t.PointerDown(new Vector2(640, 300));
        // Down and up with no step between them is what makes this a tap.
        t.PointerUp();
        var highest = 0f;
        for (var i = 0; i < 60; i++)
        {
            t.Step();
            highest = Math.Max(highest, player.Object.Position.Y);
        }
        Assert.True(highest > 1, $"a tap rose only {highest}");
        Assert.True(player.Grounded);

        var x = player.Object.Position.X;
        // The pointer stays down this time, so the press must turn into a run. The height is
        // checked afterwards to show the player is on the ground.
        t.PointerDown(new Vector2(640, 300));
        t.StepSeconds(1);
        Assert.True(player.Object.Position.X - x > 5, "holding did not run");
        Assert.Equal(0f, player.Object.Position.Y, 4);
    }
}
