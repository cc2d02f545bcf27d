/*
 * Fixes the conventions of an object's transform: angles in degrees, +Z as forward, +Y as up, and
 * the order in which Euler turns combine. Most tests set a pose through one property and read it
 * back through another, so a sign or order changed on one side shows up. Near compares points by
 * distance and SameRotation compares quaternions as turns, since exact equality would fail on
 * rounding.
 */
using System.Numerics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Core;

public class TransformTests
{
    private const float Deg = MathF.PI / 180;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same turn, so the dot product may be near 1 or -1.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    private static SceneObject Root(string name = "o") => new TestWorld().World.CreateObject(name);

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(-40, 170, 250)]
    [InlineData(89.9f, 10, 20)]
    public void Euler_angles_turn_about_z_then_x_then_y_of_the_fixed_axes(float x, float y, float z)
    {
        var o = Root();
        o.EulerAngles = new Vector3(x, y, z);
        // Fixed axes: the first turn is the rightmost factor.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg);
        SameRotation(expected, o.Rotation);
        // And the angles read back describe the same turn.
        SameRotation(o.Rotation, EulerMath.FromEuler(o.EulerAngles));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 0, 5)]
    [InlineData(0, 270, 0)]
    public void Euler_angles_in_range_read_back_as_written(float x, float y, float z)
    {
        var o = Root();
        o.LocalEulerAngles = new Vector3(x, y, z);
        // Angles come back as written, 350 and not -10; the wider tolerance is in degrees.
        Near(new Vector3(x, y, z), o.LocalEulerAngles, 1e-2f);
    }

    /// <summary>
    /// With x straight up or down, y and z turn about the same line and cannot be told apart.
    /// ToEuler puts it all in y: (90, 30, 20) is the same turn as (90, 10, 0), and (-90, 30, 20)
    /// the same as (-90, 50, 0).
    /// </summary>
    [Theory]
    [InlineData(90, 30, 20)]
    [InlineData(-90, 30, 20)]
    [InlineData(270, 100, 5)]
    public void Straight_up_or_down_the_angles_still_round_trip_the_rotation(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(new Vector3(x, y, z));
        var back = EulerMath.ToEuler(q);
        SameRotation(q, EulerMath.FromEuler(back));
        Assert.Equal(0f, back.Z);
    }

    [Fact]
    public void Euler_x_turns_forward_down_and_y_turns_forward_to_plus_x()
    {
        var o = Root();
        o.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, o.Forward);
        o.EulerAngles = new Vector3(90, 0, 0);
        Near(-Vector3.UnitY, o.Forward);
    }

    [Fact]
    public void Translate_moves_along_the_objects_own_axes_unscaled()
    {
        var o = Root();
        o.Position = new Vector3(1, 0, 0);
        o.LocalScale = new Vector3(3, 3, 3);
        o.EulerAngles = new Vector3(0, 90, 0);

        // Own +Z points along world +X after the turn, so x goes from 1 to 3; if scale counted it
        // would reach 7.
        o.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(3, 0, 0), o.Position);
        // Own +X now points along world -Z.
        o.Translate(new Vector3(1, 0, 0));
        Near(new Vector3(3, 0, -1), o.Position);
        // World axes ignore the turn, so z goes from -1 back to 0.
        o.TranslateWorld(new Vector3(0, 0, 1));
        Near(new Vector3(3, 0, 0), o.Position);
    }

    [Fact]
    public void A_childs_world_pose_follows_its_parent()
    {
        var world = new TestWorld().World;
        var parent = world.CreateObject("p");
        parent.Position = new Vector3(0, 0, 5);
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = world.CreateObject("c", parent);
        child.LocalPosition = new Vector3(0, 0, 1);

        // The parent's turn carries (0, 0, 1) to (1, 0, 0), and its position adds (0, 0, 5).
        Near(new Vector3(1, 0, 5), child.Position);
        Near(Vector3.UnitX, child.Forward);

        // Setting a world position under a parent is turned into a local one: the parent's own
        // place gives zero.
        child.Position = new Vector3(0, 0, 5);
        Near(Vector3.Zero, child.LocalPosition);
    }

    /// <summary>
    /// The last row looks almost straight down, with just enough z left to decide which way up
    /// leans.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(5, 0, 0)]
    [InlineData(-3, 4, -2)]
    [InlineData(0, -6, 0.001f)]
    public void LookAt_points_forward_at_the_target_with_up_as_close_to_up_as_it_can_be(float x, float y, float z)
    {
        var o = Root();
        o.Position = new Vector3(1, 2, 3);
        var target = o.Position + new Vector3(x, y, z);

        o.LookAt(target);

        Near(Vector3.Normalize(target - o.Position), o.Forward);
        Assert.True(MathF.Abs(Vector3.Dot(o.Up, o.Forward)) < 1e-4f);
        Assert.True(o.Up.Y >= -1e-4f, $"up {o.Up} points down");
        // A level right axis, together with an up that does not point down, means no roll.
        Assert.True(MathF.Abs(o.Right.Y) < 1e-3f, $"right {o.Right} is tilted");
    }

    [Fact]
    public void LookAt_honours_another_up_vector()
    {
        var o = Root();
        // The given up is already at right angles to the view direction, so it must be met
        // exactly.
        o.LookAt(new Vector3(0, 0, 10), Vector3.UnitX);
        Near(Vector3.UnitZ, o.Forward);
        Near(Vector3.UnitX, o.Up);
    }
}
