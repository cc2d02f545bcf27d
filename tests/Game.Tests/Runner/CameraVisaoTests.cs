/*
 * Checks where the camera stands and looks while it follows a target, in its normal view and in
 * the raised view of the finish zone. Rig builds a runner and a camera in one world, a test steps
 * frames or makes a contact, and AssertView compares position, direction and roll. The field opew
 * selects the view: 0 is the plain offset, 1 adds 1 to X and 3 to Y, and 7 stands for a value that
 * selects neither.
 */
using System.Numerics;
using Gatebreaker.Game.Runner;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Runner;

public class CameraVisãoTests
{
    /// <summary>
    /// Three different coordinates, so that mixed-up axes cannot give the right answer by chance.
    /// </summary>
    private static readonly Vector3 At = new(1, 2, 3);

    private static (TestWorld, RunnerRig, CameraVisão) Rig()
    {
        var t = new TestWorld();
        RunnerRig? rig = null;
        CameraVisão? camera = null;
        t.Build(w =>
        {
            rig = RunnerRig.Build(w);
            camera = w.CreateObject("camera").AddComponent<CameraVisão>();
            (camera.target, camera.xOffset, camera.yOffset, camera.zOffset) = (rig.Body, 0, 5, -10);
        });
        t.Step();
        // Placed after the first frame, so the step in the test itself computes the view from At.
        rig!.Body.Position = At;
        return (t, rig, camera!);
    }

    private static void AssertView(CameraVisão camera, Vector3 position)
    {
        Assert.Equal(position, camera.Object.Position);
        // Both directions have length 1, so their distance measures the angle alone, however far
        // away the camera is.
        var towards = Vector3.Normalize(At - position);
        Assert.True(Vector3.Distance(towards, camera.Object.Forward) < 1e-5f, $"looks along {camera.Object.Forward}, not {towards}");
        // A level camera has a right axis without any Y part; the direction check alone would let
        // a tilted picture through.
        Assert.True(camera.Object.Right.Y is > -1e-5f and < 1e-5f, "the view is rolled");
    }

    [Fact]
    public void The_camera_stands_at_the_offset_and_looks_at_the_runner()
    {
        var (t, _, camera) = Rig();
        t.Step();
        // Target plus offset: (1, 2, 3) + (0, 5, -10) = (1, 7, -7).
        AssertView(camera, new Vector3(1, 7, -7));
    }

    [Fact]
    public void Once_the_runner_touches_the_finish_zone_the_view_is_raised_from_the_next_frame_on()
    {
        var (t, rig, camera) = Rig();
        rig.Touch(t, "mudarcam");

        // The camera places itself before it takes over the runner's state, so this frame still
        // shows the plain view and only sets opew to 1.
        t.Step();
        AssertView(camera, new Vector3(1, 7, -7));
        Assert.Equal(1, camera.opew);

        for (var i = 0; i < 5; i++)
        {
            t.Step();
            AssertView(camera, new Vector3(2, 10, -7));
        }
    }

    [Fact]
    public void The_camera_s_own_finish_contact_raises_the_view_for_one_frame_only()
    {
        var (t, _, camera) = Rig();
        var zone = t.World.CreateObject("zone");
        zone.Tag = "mudarcam";
        t.Contact(camera, zone);

        t.Step();
        AssertView(camera, new Vector3(2, 10, -7));
        // The runner itself has not touched the zone, so the frame before put opew back to 0.
        t.Step();
        AssertView(camera, new Vector3(1, 7, -7));
    }

    [Fact]
    public void A_target_without_a_runner_is_still_followed_each_frame_and_reported_once()
    {
        var t = new TestWorld();
        var target = t.Add<Gatebreaker.Engine.Animation.Animator>("target", position: At).Object;
        var camera = t.Add<CameraVisão>("camera", c => (c.target, c.yOffset, c.opew) = (target, 5, 1));

        t.Step(3);

        // The X and Z offsets are left at 0, which gives (1 + 1, 2 + 5 + 3, 3). With no runner to
        // read from, opew keeps its 1.
        AssertView(camera, new Vector3(2, 10, 3));
        Assert.Equal(1, camera.opew);
        Assert.Single(t.Errors);
    }

    [Fact]
    public void Any_other_view_leaves_the_camera_where_it_is()
    {
        var t = new TestWorld();
        var target = t.Add<velocidade>("runner", v => v.Enabled = false).Object;
        var camera = t.Add<CameraVisão>("camera", c => (c.target, c.opew) = (target, 7), position: new Vector3(9, 9, 9));

        t.Step();

        // View 7 moves nothing in this frame, but opew is still refreshed from the runner and ends
        // at 0.
        Assert.Equal(new Vector3(9, 9, 9), camera.Object.Position);
        Assert.Equal(0, camera.opew);
    }
}
