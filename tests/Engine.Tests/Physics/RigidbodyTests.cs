/*
 * Checks how a Rigidbody moves and turns its object during physics steps, and that its motion is
 * swept against triggers. The frame time given to TestWorld decides how many physics steps one
 * Step runs: 0.1 s gives five of 0.02 s, and 0.02 s gives one. Rotations asked for through the
 * body wait until a physics step applies them, so the tests read the rotation both before and
 * after that point.
 */
using System.Numerics;
using Gatebreaker.Engine.Physics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Testing;
using static Gatebreaker.Engine.Tests.Physics.PhysicsScene;

namespace Gatebreaker.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Asks its body for a rotation in every physics step and notes the rotation seen just before
    /// asking. The body must be set before the first step, since the hook uses it without a null
    /// check.
    /// </summary>
    private sealed class Aim : Component
    {
        public Quaternion target;
        public Rigidbody? body;
        public Quaternion seenInPhysicsStep;

        protected override void OnPhysicsStep()
        {
            seenInPhysicsStep = Object.Rotation;
            body!.MoveRotation(target);
        }
    }

    [Fact]
    public void A_body_moves_by_its_velocity_each_physics_step_and_falls_with_gravity()
    {
        var t = new TestWorld(frameTime: 0.1f);
        Rigidbody still = null!, falling = null!;
        t.Build(w =>
        {
            still = w.CreateObject("still").AddComponent<Rigidbody>();
            still.velocity = new Vector3(1, 0, 2);
            falling = w.CreateObject("falling").AddComponent<Rigidbody>();
            falling.useGravity = true;
        });
        t.Step(); // five physics steps
        AssertClose(new Vector3(0.1f, 0, 0.2f), still.Object.Position);
        AssertClose(new Vector3(0, -9.81f * 0.1f, 0), falling.velocity);
        // Only the sign is checked, because the exact drop depends on whether velocity or position
        // is updated first within a step.
        Assert.True(falling.Object.Position.Y < 0);
    }

    [Fact]
    public void A_rotation_asked_for_in_a_physics_step_is_applied_in_that_step()
    {
        var t = new TestWorld(frameTime: 0.02f);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        Aim aim = null!;
        t.Build(w =>
        {
            var obj = w.CreateObject("aimer");
            aim = obj.AddComponent<Aim>();
            aim.body = obj.AddComponent<Rigidbody>();
            aim.target = turned;
        });
        t.Step();
        // An unset Quaternion is all zeros, not Identity, so this also proves that the hook ran.
        Assert.Equal(Quaternion.Identity, aim.seenInPhysicsStep);
        AssertClose(turned, aim.Object.Rotation);
    }

    [Fact]
    public void AddRotation_turns_on_top_of_MoveRotation_at_the_next_step()
    {
        var t = new TestWorld(frameTime: 0.02f);
        var body = t.Add<Rigidbody>("body");
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        body.MoveRotation(quarter);
        body.AddRotation(quarter);
        Assert.Equal(Quaternion.Identity, body.Object.Rotation);
        t.Step();
        // Two quarter turns about y add up to a half turn; if either call replaced the other, only
        // 90 degrees would remain.
        AssertClose(quarter * quarter, body.Object.Rotation);
    }

    [Fact]
    public void A_fast_body_meets_a_thin_gate()
    {
        var t = new TestWorld(frameTime: 1f / 5);
        var gate = Gate(t, "gate", 10);
        var shot = Volume(t, "shot", Vector3.Zero, new Vector3(0.2f), trigger: false, shape: Shape.Sphere);
        t.Build(_ => shot.Object.AddComponent<Rigidbody>().velocity = new Vector3(0, 0, 300)); // 6 units a physics step
        // The ball goes from z 0 to 6 to 12, so with a radius of 0.1 it never rests in the gate at
        // z 10.
        t.Step(2);
        Assert.Equal(["shot"], gate.Met);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value of the dot
    /// product, which is 1 for equal unit rotations.
    /// </summary>
    private static void AssertClose(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");
}
