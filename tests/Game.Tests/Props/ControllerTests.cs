/*
 * Checks the components that turn or move objects, by joystick, by pointer or by themselves,
 * against angles and positions worked out by hand. Each test builds a TestWorld, queues pointer
 * input or a contact, and steps whole frames before it looks at the result. Input is seen only
 * when a frame runs, so a press and the move that follows it are mostly given frames of their own.
 * StickWorld and Lean serve the joystick tests, AimWorld those that cast a ray from the camera,
 * and AssertRotation compares turns wherever Euler angles could be written in more than one way.
 */
using System.Numerics;
using Gatebreaker.Engine.Physics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Props;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Props;

public class ControllerTests
{
    // The view is 1280x720; a 200x200 joystick in its middle reads 1 a hundred pixels from the centre.
    private static readonly Vector2 Centre = new(640, 360);

    private static (TestWorld T, Joystick Stick) StickWorld()
    {
        var t = new TestWorld();
        var stick = t.Add<Joystick>("stick", j => j.size = new Vector2(200, 200));
        return (t, stick);
    }

    /// <summary>Leans the stick by (h, v) from the next frame on.</summary>
    private static void Lean(TestWorld t, float h, float v)
    {
        // The press needs a frame of its own at the centre before the pointer moves. Pixels count
        // downwards while the stick counts upwards, hence the minus: (0.3, 0.4) puts the pointer
        // at (670, 320). The lean is only queued here and takes effect with the caller's next
        // Step.
        t.World.Pointer.PushDown(Centre);
        t.Step();
        t.World.Pointer.PushMove(Centre + new Vector2(h * 100, -v * 100));
    }

    private static void AssertRotation(Vector3 euler, Quaternion actual)
    {
        var expected = EulerMath.FromEuler(euler);
        // q and -q are the same rotation, so the sign of the dot product is dropped. The limit
        // allows an error of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected Euler {euler}, got {EulerMath.ToEuler(actual)}");
    }

    /// <summary>
    /// Facing right the gun's z angle is h + 90 v, facing left it is 90 v - h with a yaw of 180.
    /// The angle uses the facing from before the flip: in the first row -0.2 + 45 = 44.8 is still
    /// the right-facing result, although FacingRight is false afterwards. With h = 0 neither facing
    /// changes.
    /// </summary>
    [Theory]
    // facing right at the start, h, v -> Euler angles of Object, facing right after
    [InlineData(true, -0.2f, 0.5f, 0, 0, 44.8f, false)]
    [InlineData(false, 0.3f, 0f, 0, 180, -0.3f, true)]
    [InlineData(true, 0.3f, 0.4f, 0, 0, 36.3f, true)]
    [InlineData(false, -0.3f, 0.4f, 0, 180, 36.3f, false)]
    [InlineData(true, 0f, -0.5f, 0, 0, -45f, true)]
    [InlineData(false, 0f, 0.5f, 0, 180, 45f, false)]
    public void The_joystick_aims_Object_and_a_lean_the_other_way_flips_the_holder(bool facingRight, float h, float v, float ex, float ey, float ez, bool facingAfter)
    {
        var (t, stick) = StickWorld();
        var aim = t.Add<TouchJoystickRotation>("holder", c =>
        {
            c.joystick = stick;
            // This Object is the component's own field for the thing it aims, and it hides the
            // Object every component has. The holder itself is therefore reached through a cast to
            // Component below.
            c.Object = c.World.CreateObject("gun");
            c.FacingRight = facingRight;
        });
        var holder = aim.GetComponent<TouchJoystickRotation>()!;
        Lean(t, h, v);
        t.Step();
        AssertRotation(new Vector3(ex, ey, ez), aim.Object.Rotation);
        Assert.Equal(facingAfter, aim.FacingRight);
        var turned = facingAfter != facingRight;
        // A turn of 180 degrees is expected only if the facing changed. Starting with FacingRight
        // false does not turn the holder by itself.
        AssertRotation(new Vector3(0, turned ? 180 : 0, 0), ((Component)holder).Object.Rotation);
        Assert.Equal(new Vector2(h, v), aim.LastStick, (a, b) => Vector2.Distance(a, b) < 1e-4f);
    }

    [Fact]
    public void The_flip_turns_the_holder_once_and_the_next_frame_aims_with_the_new_facing()
    {
        var (t, stick) = StickWorld();
        var aim = t.Add<TouchJoystickRotation>("holder", c => { c.joystick = stick; c.Object = c.World.CreateObject("gun"); });
        Lean(t, -0.2f, 0.5f);
        // The first of the three frames flips the holder. In the next two the lean agrees with the
        // new facing, so a second flip, which would bring the yaw back to 0, must not happen.
        t.Step(3);
        Assert.False(aim.FacingRight);
        AssertRotation(new Vector3(0, 180, 0), ((Component)aim).Object.Rotation);
        // Facing left now: h - 90 v = -45.2, shown as (0, 180, 45.2).
        AssertRotation(new Vector3(0, 180, 45.2f), aim.Object.Rotation);

        // A released stick reads zero, which counts as no lean to either side: the facing stays
        // left and the gun goes level at yaw 180.
        t.PointerUp();
        t.Step(3);
        Assert.False(aim.FacingRight);
        AssertRotation(new Vector3(0, 180, 0), aim.Object.Rotation);
    }

    /// <summary>
    /// The yaws agree with atan2(v, -h): (-0.6, 0.6) gives atan2(0.6, 0.6) = 45. At rest that is
    /// atan2(+0, -0), which is 180 and not 0, so the signs of the zeros matter.
    /// </summary>
    [Theory]
    // h, v (at rest both +0) -> yaw
    [InlineData(0f, 0f, 180f)]
    [InlineData(1f, 0f, 180f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 1f, 90f)]
    [InlineData(0f, -1f, -90f)]
    [InlineData(-0.6f, 0.6f, 45f)]
    public void Rotacao_faces_the_joysticks_direction(float h, float v, float yaw)
    {
        var (t, stick) = StickWorld();
        var turner = t.Add<rotacao>("turner", c => c.joystick = stick);
        // The tilt about x and z must be gone afterwards: the whole rotation is replaced, not just
        // the yaw.
        turner.Object.EulerAngles = new Vector3(20, 30, 40);
        if (h != 0 || v != 0) Lean(t, h, v);
        t.Step();
        AssertRotation(new Vector3(0, yaw, 0), turner.Object.Rotation);
    }

    // A camera at the origin looking along +z; the pointer at the centre of the view looks straight ahead.
    private static TestWorld AimWorld(float? wallZ)
    {
        // A frame as long as the fixed step keeps frames and physics steps in pace, so a turn made
        // through the rigid body shows after a known number of frames.
        var t = new TestWorld(frameTime: World.FixedStep);
        t.Build(w =>
        {
            var camera = w.CreateObject("camera");
            camera.Tag = Camera.MainCameraTag;
            camera.AddComponent<Camera>();
            if (wallZ is float z)
            {
                var wall = w.CreateObject("wall");
                wall.Position = new Vector3(0, 0, z);
                // The wall is 1 deep, so a wall at 20.5 has its near face at z = 20, and the ray
                // through the centre of the view meets it at (0, 0, 20).
                wall.AddComponent<BoxCollider>().size = new Vector3(40, 40, 1);
            }
        });
        return t;
    }

    /// <summary>
    /// From (-5, -5, 10) to the hit at (0, 0, 20) is (5, 5, 10). Movimento drops z and faces (5, 5,
    /// 0), normalised to 0.70711 twice; Movimento1 drops y and faces (5, 0, 10), which gives
    /// 0.44721 and 0.89443. Nothing turns at level 10, with no wall, or with the wall at 130. In
    /// the row at (0, -5, 20) only the dropped y differs, so no direction is left to face.
    /// </summary>
    [Theory]
    // member, level, wall at z (none: empty sky), cannon at -> its forward (null: not turned)
    [InlineData(typeof(Movimento), 9, 20.5f, -5f, -5f, 10f, 0.70711f, 0.70711f, 0f)]
    [InlineData(typeof(Movimento), -3, 20.5f, 0f, -5f, 10f, 0f, 1f, 0f)]
    [InlineData(typeof(Movimento), 10, 20.5f, -5f, -5f, 10f, null, null, null)]
    [InlineData(typeof(Movimento), 9, null, -5f, -5f, 10f, null, null, null)]
    [InlineData(typeof(Movimento), 9, 130f, -5f, -5f, 10f, null, null, null)]
    [InlineData(typeof(Movimento1), 9, 20.5f, -5f, -5f, 10f, 0.44721f, 0f, 0.89443f)]
    [InlineData(typeof(Movimento1), 9, 20.5f, 0f, -5f, 20f, null, null, null)]
    [InlineData(typeof(Movimento1), 10, 20.5f, -5f, -5f, 10f, null, null, null)]
    public void The_pointer_aim_turns_the_rigid_body_towards_the_point_under_the_pointer(
        Type member, int level, float? wallZ, float x, float y, float z, float? fx, float? fy, float? fz)
    {
        var t = AimWorld(wallZ);
        PointerAim aim = null!;
        t.Build(w =>
        {
            var cannon = w.CreateObject("cannon");
            cannon.Position = new Vector3(x, y, z);
            cannon.Rotation = EulerMath.FromEuler(new Vector3(0, 200, 0));
            cannon.AddComponent<Rigidbody>();
            aim = (PointerAim)cannon.AddComponent(member);
            aim.level = level;
        });
        // The first step runs without a press: even at a level that allows aiming, the cannon must
        // keep its odd starting yaw of 200.
        var before = aim.Object.Rotation;
        t.Step();
        Assert.Equal(before, aim.Object.Rotation);

        t.World.Pointer.PushDown(Centre);
        t.Step(2);
        if (fx is null)
        {
            Assert.Equal(before, aim.Object.Rotation);
            return;
        }
        var forward = aim.Object.Forward;
        Assert.True(Vector3.Distance(new Vector3(fx.Value, fy!.Value, fz!.Value), forward) < 1e-3f, $"forward {forward}");
        // The up axis as close to world up as the forward allows: no roll.
        Assert.Equal(0, aim.Object.Right.Y, 4);
    }

    [Fact]
    public void The_aim_stops_when_the_pointer_is_let_go()
    {
        var t = AimWorld(20.5f);
        Movimento aim = null!;
        t.Build(w =>
        {
            var cannon = w.CreateObject("cannon");
            cannon.AddComponent<Rigidbody>();
            aim = cannon.AddComponent<Movimento>();
        });
        t.World.Pointer.PushDown(Centre + new Vector2(200, 0));
        t.Step(2);
        var aimed = aim.Object.Rotation;
        t.PointerUp();
        // The pointer goes from right of the centre to above it. Had the aim gone on, the forward
        // would swing from +x to +y.
        t.World.Pointer.PushMove(Centre - new Vector2(0, 200));
        t.Step(3);
        Assert.Equal(aimed, aim.Object.Rotation);
    }

    [Fact]
    public void Move3D_carries_the_object_under_the_pointer_at_its_start_depth()
    {
        var t = AimWorld(null);
        Move3D drag = null!;
        t.Build(w =>
        {
            var box = w.CreateObject("box");
            box.Position = new Vector3(0, 0, 10);
            box.AddComponent<BoxCollider>();
            drag = box.AddComponent<Move3D>();
        });
        t.Step();

        // A quarter of the view to the right at depth 10: 0.5 * tan 30 * 16/9 * 10 across.
        t.World.Pointer.PushDown(Centre);
        // The box has to be caught while the pointer is still over it, so the press is stepped
        // before the move, which ends about five units to its right.
        t.Step();
        t.World.Pointer.PushMove(Centre + new Vector2(320, 0));
        t.Step();
        Assert.True(Vector3.Distance(new Vector3(5.1320f, 0, 10), drag.Object.Position) < 1e-3f, $"at {drag.Object.Position}");

        // Further on, still in the plane at depth 10, though the object is no longer straight ahead.
        t.World.Pointer.PushMove(Centre + new Vector2(320, -180));
        t.Step();
        // 180 pixels is half of the half height, so the rise is 0.5 * tan 30 * 10 = 2.8868. Depth
        // is measured along the view axis, not as distance from the camera, which is why z stays
        // 10.
        Assert.True(Vector3.Distance(new Vector3(5.1320f, 2.8868f, 10), drag.Object.Position) < 1e-3f, $"at {drag.Object.Position}");

        // A drag that begins off the object does not carry it.
        t.PointerUp();
        t.Step();
        // The object now shows at about pixel (960, 180), well away from this press.
        t.World.Pointer.PushDown(new Vector2(50, 50));
        t.Step();
        t.World.Pointer.PushMove(new Vector2(60, 60));
        t.Step();
        Assert.True(Vector3.Distance(new Vector3(5.1320f, 2.8868f, 10), drag.Object.Position) < 1e-3f);
    }

    /// <summary>
    /// Logged positions count y from the bottom, so 620 becomes 720 - 620 = 100. The norm is the
    /// movement divided by its length, to one decimal: (300, -50) gives (1.0, -0.2). Left or Right
    /// needs the horizontal part to be strictly larger; otherwise a positive y is Up and anything
    /// else Down. A press without movement therefore gives a zero norm and Down.
    /// </summary>
    [Theory]
    // press and release in pixels from the top left of a 1280x720 view -> the four log lines
    [InlineData(100f, 620f, 200f, 520f, "(100.0, 100.0)", "(200.0, 200.0)", "(0.7, 0.7, 0.0)", "Up")]
    [InlineData(600f, 300f, 400f, 300f, "(600.0, 420.0)", "(400.0, 420.0)", "(-1.0, 0.0, 0.0)", "Left")]
    [InlineData(600f, 300f, 900f, 350f, "(600.0, 420.0)", "(900.0, 370.0)", "(1.0, -0.2, 0.0)", "Right")]
    [InlineData(600f, 300f, 620f, 500f, "(600.0, 420.0)", "(620.0, 220.0)", "(0.1, -1.0, 0.0)", "Down")]
    [InlineData(640.4f, 360f, 640.4f, 360f, "(640.4, 360.0)", "(640.4, 360.0)", "(0.0, 0.0, 0.0)", "Down")]
    public void A_swipe_logs_its_positions_its_direction_and_the_tie_goes_to_the_vertical(
        float x0, float y0, float x1, float y1, string press, string end, string norm, string direction)
    {
        var t = new TestWorld();
        // The panel spans the whole view, so every press in the table lands on the object that
        // carries the controller.
        t.Add<Panel>("swipe area", p => p.size = new Vector2(1280, 720));
        var swipe = t.World.Find("swipe area")!.AddComponent<GridViewController>();
        t.Step();
        t.World.Pointer.PushDown(new Vector2(x0, y0));
        t.Step();
        // The halfway point is set 7 pixels off the straight line. It must neither log anything
        // nor influence the result, which depends on press and release alone.
        t.World.Pointer.PushMove(new Vector2((x0 + x1) / 2, (y0 + y1) / 2 + 7));
        t.Step();
        Assert.Empty(t.Log);
        t.World.Pointer.PushMove(new Vector2(x1, y1));
        t.PointerUp();
        t.Step();
        Assert.Equal(["Press position + " + press, "End position + " + end, "norm + " + norm, direction], t.Log.Select(l => l.Message));
        Assert.NotNull(swipe);
    }

    /// <summary>
    /// Speed 20 at 0.05 seconds a frame is one unit a frame, so ten frames of walking cover 10 and
    /// a stop after five leaves 5. State 0 waits for a press, 1 walks, and a contact with Player3
    /// sets 2. State 7 shows that other values stand still and that a press does not start them.
    /// </summary>
    [Theory]
    // pointer held from the start, or never; a "Player3" contact before the press, or after -> distance walked in 10 frames, state
    [InlineData(0, false, false, 0f, 0)]
    [InlineData(0, true, false, 10f, 1)]
    [InlineData(0, true, true, 5f, 2)]
    [InlineData(0, false, true, 0f, 2)]
    [InlineData(1, false, false, 10f, 1)]
    [InlineData(7, true, true, 0f, 2)]
    public void The_follower_walks_from_the_first_touch_until_Player3(int ligado, bool press, bool stopHalfway, float walked, int state)
    {
        var t = new TestWorld(frameTime: 0.05f);
        var follower = t.Add<seguidorenemy>("enemy", f => { f.ligado = ligado; f.Speed = 20; });
        // A yaw of 90 turns forward to +x, the axis the distance is measured on.
        follower.Object.EulerAngles = new Vector3(0, 90, 0);
        var wall = t.World.CreateObject("wall");
        wall.Tag = "Player3";
        if (stopHalfway && !press) t.Contact(follower, wall);
        if (press) t.PointerDown(new(1, 1));
        t.Step();
        if (press) t.PointerUp();
        // Letting go does not stop it: five frames, then the contact (when it comes), five more.
        t.Step(4);
        if (stopHalfway && press) t.Contact(follower, wall);
        t.Step(5);
        Assert.Equal(state, follower.ligado);
        Assert.True(Vector3.Distance(new Vector3(walked, 0, 0), follower.Object.Position) < 1e-3f, $"at {follower.Object.Position}");
        // A fresh press starts a follower that is still waiting, leaves a walking one at 1 and
        // does not wake one that Player3 has stopped.
        t.PointerDown(new(1, 1));
        t.Step(2);
        Assert.Equal(state == 2 ? 2 : 1, follower.ligado);
    }

    /// <summary>
    /// girar1, girar5 and girar7 turn by Speed degrees a frame: -1.5 over ten frames is -15. girar,
    /// girar4 and girar6 come to 3, 2 and 0.5 degrees a frame although their rows set Speed to 5, 5
    /// and 9.
    /// </summary>
    [Theory]
    // member, Speed, pointer held -> Euler turn after ten frame steps
    [InlineData(typeof(girar), 5f, true, 30f, 0f, 0f)]
    [InlineData(typeof(girar), 5f, false, 0f, 0f, 0f)]
    [InlineData(typeof(girar1), 2f, false, 0f, 20f, 0f)]
    [InlineData(typeof(girar4), 5f, true, 0f, 0f, 20f)]
    [InlineData(typeof(girar4), 5f, false, 0f, 0f, 0f)]
    [InlineData(typeof(girar5), -1.5f, false, -15f, 0f, 0f)]
    [InlineData(typeof(girar6), 9f, false, 0f, 5f, 0f)]
    [InlineData(typeof(girar7), 3f, true, 0f, 0f, 30f)]
    public void Each_spinner_turns_its_own_axis_once_a_frame(Type member, float speed, bool held, float x, float y, float z)
    {
        // Two frame times a factor of four apart must give the same angle, which shows that the
        // turn is per frame and not per second.
        foreach (var frameTime in new[] { 1f / 30, 1f / 120 })
        {
            var t = new TestWorld(frameTime);
            Spinner spinner = null!;
            t.Build(w =>
            {
                spinner = (Spinner)w.CreateObject("spinner").AddComponent(member);
                spinner.Speed = speed;
            });
            if (held) t.PointerDown(new(1, 1));
            t.Step(10);
            AssertRotation(new Vector3(x, y, z), spinner.Object.Rotation);
        }
    }

    [Fact]
    public void The_pointer_spinners_stop_as_soon_as_the_pointer_is_let_go()
    {
        var t = new TestWorld();
        var a = t.Add<girar>("a");
        var b = t.Add<girar4>("b");
        t.PointerDown(new(1, 1));
        t.Step(5);
        // Five frames held at 3 and 2 degrees give 15 and 10; the five after the release must add
        // nothing.
        t.PointerUp();
        t.Step(5);
        AssertRotation(new Vector3(15, 0, 0), a.Object.Rotation);
        AssertRotation(new Vector3(0, 0, 10), b.Object.Rotation);
    }

    /// <summary>
    /// The counts fit a due time that starts at 0 and moves on by one interval per draw. At game
    /// time 60 an interval of 3 has 0, 3, ... 60 due, which is 21 draws, and an interval of 2 has
    /// 31.
    /// </summary>
    [Theory]
    [InlineData(typeof(girar2), 3, 21)]
    [InlineData(typeof(girar3), 2, 31)]
    public void The_wandering_spinners_catch_up_one_draw_a_frame_from_game_time_60(Type member, int interval, int catchUp)
    {
        // One frame of 60 seconds brings the clock to 60 before the spinner exists. After that the
        // frames are short, so the draws can be timed singly.
        var t = new TestWorld(frameTime: 60);
        t.Step();
        t.FrameTime = 1f / 60;
        WanderingSpinner spinner = null!;
        t.Build(w =>
        {
            spinner = (WanderingSpinner)w.CreateObject("spinner").AddComponent(member);
            // 50 lies outside the range asserted in the loop, so the first draw must come in the
            // spinner's very first frame.
            spinner.Speed = 50;
        });
        var draws = new List<double>();
        var last = spinner.Speed;
        var turned = 0f;
        // Long enough for three regular draws after the catch-up; the extra half second ends
        // before a fourth is due.
        while (t.World.Time.Now < 60 + 3 * interval + 0.5)
        {
            t.Step();
            // A draw is noticed by the change of Speed. Summing Speed after each step means that a
            // new value must already drive the turn of the frame that drew it.
            if (spinner.Speed != last) draws.Add(t.World.Time.NowPrecise);
            last = spinner.Speed;
            Assert.InRange(spinner.Speed, -0.7f, 0.7f);
            turned += spinner.Speed;
        }
        // The first draws come one a frame, then one every interval from 60 + interval.
        Assert.Equal(catchUp + 3, draws.Count);
        for (var i = 1; i < catchUp; i++) Assert.Equal(draws[0] + i / 60.0, draws[i], 6);
        // A regular draw falls on the first frame at or after its due time, so it may come up to
        // one frame late but never early.
        for (var k = 1; k <= 3; k++) Assert.InRange(draws[catchUp - 1 + k] - (60 + k * interval), 0, 1 / 60.0 + 1e-6);
        AssertRotation(new Vector3(0, turned, 0), spinner.Object.Rotation);
    }

    [Fact]
    public void Posiinicial_puts_its_object_at_its_start_place()
    {
        var t = new TestWorld();
        // Starting away from the origin tells a fixed place from an offset, which would have ended
        // at (887, 38, -11).
        var start = t.Add<posiinicial>("start", position: new Vector3(1, 2, 3));
        t.Step();
        Assert.Equal(new Vector3(886, 36, -14), start.Object.Position);
    }
}
