/*
 * Checks when trigger contacts fire, how often, in what order and for whom. Most tests place gates
 * or zones, send a Runner along z at 20 units a second, step the world and compare the names in
 * the ContactLogs of both sides. The runner moves once per frame while contacts are found in
 * physics steps, so at low frame rates it jumps several units at once and only a sweep along its
 * motion can find a thin gate. Other tests cover overlaps that last, end and begin again, and
 * colliders that are switched off, removed, copied or carried by a parent.
 */
using System.Numerics;
using Gatebreaker.Engine.Physics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Testing;
using static Gatebreaker.Engine.Tests.Physics.PhysicsScene;

namespace Gatebreaker.Engine.Tests.Physics;

public class TriggerContactTests
{
    [Fact]
    public void A_thin_gate_is_met_at_5_fps_though_the_runner_jumps_over_it_between_frames()
    {
        // 20 units/s at 5 fps: the runner stands at z 8 and then at z 12, never inside the gate at z 10.
        var t = new TestWorld(frameTime: 1f / 5);
        var gate = Gate(t, "gate", 10);
        var runner = Runner(t, speed: 20);
        t.StepSeconds(2);
        Assert.Equal(["gate"], runner.Met);
        Assert.Equal(["runner"], gate.Met);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(10)]
    [InlineData(24)]
    [InlineData(30)]
    [InlineData(50)]
    [InlineData(60)]
    [InlineData(75)]
    [InlineData(120)]
    [InlineData(144)]
    [InlineData(240)]
    public void Every_gate_is_met_once_and_in_order_at_any_frame_rate(int fps)
    {
        // In 2 seconds the runner covers about 40 units, enough to pass the last gate at z 27.7 at
        // each rate. The gates are built out of order, so creation order cannot give the expected
        // list.
        var t = new TestWorld(frameTime: 1f / fps);
        var far = Gate(t, "far", 27.7f);
        var near = Gate(t, "near", 5.01f);
        var middle = Gate(t, "middle", 13.3f);
        var runner = Runner(t, speed: 20);
        t.StepSeconds(2);
        Assert.Equal(["near", "middle", "far"], runner.Met);
        Assert.All(new[] { near, middle, far }, g => Assert.Equal(["runner"], g.Met));
    }

    [Theory]
    [InlineData(Shape.Box, Shape.Box)]
    [InlineData(Shape.Box, Shape.Sphere)]
    [InlineData(Shape.Sphere, Shape.Box)]
    [InlineData(Shape.Sphere, Shape.Sphere)]
    public void Boxes_and_spheres_are_swept_alike(Shape runnerShape, Shape gateShape)
    {
        var t = new TestWorld(frameTime: 1f / 5);
        // As a sphere the gate has a radius of only 0.05, while the runner moves 4 units a frame.
        var gate = Gate(t, "gate", 10, gateShape);
        var runner = Runner(t, speed: 20, runnerShape);
        t.StepSeconds(2);
        Assert.Equal(["gate"], runner.Met);
        Assert.Equal(["runner"], gate.Met);
    }

    [Fact]
    public void Two_movers_that_pass_through_each_other_within_one_step_meet()
    {
        var t = new TestWorld(frameTime: 1f / 5);
        var a = Runner(t, speed: 20, Shape.Sphere, z: 0, trigger: true);
        // Both are spheres of radius 0.5, 6 apart at first and 2 apart on swapped sides after one
        // frame. They touch at a distance of 1 on the way, which shows only if the motion of both
        // is taken into account.
        var b = Volume(t, "oncoming", new Vector3(0, 0, 6), Vector3.One, shape: Shape.Sphere);
        t.Build(_ => b.Object.AddComponent<FrameMover>().velocity = new Vector3(0, 0, -20));
        t.Step(); // a at 4, b at 2: passed through each other between two physics steps
        // By now they are 10 apart and moving away, and the contact must still have been reported
        // just once.
        t.Step();
        Assert.Equal(["oncoming"], a.Met);
        Assert.Equal(["runner"], b.Met);
    }

    [Fact]
    public void Every_component_of_both_objects_hears_the_contact()
    {
        var t = new TestWorld(frameTime: 1f / 30);
        var gate = Gate(t, "gate", 2);
        ContactLog second = null!;
        // A second log on the same object shows that a contact goes to each component, not just to
        // the first one of its type.
        t.Build(_ => second = gate.Object.AddComponent<ContactLog>());
        var runner = Runner(t, speed: 20);
        ContactLog runnerSecond = null!;
        t.Build(_ => runnerSecond = runner.Object.AddComponent<ContactLog>());
        t.StepSeconds(0.5);
        Assert.Equal(["runner"], gate.Met);
        Assert.Equal(["runner"], second.Met);
        Assert.Equal(["gate"], runner.Met);
        Assert.Equal(["gate"], runnerSecond.Met);
    }

    [Fact]
    public void An_overlap_fires_once_while_it_lasts_and_again_after_leaving_and_coming_back()
    {
        var t = new TestWorld(frameTime: 1f / 60);
        var zone = Volume(t, "zone", Vector3.Zero, new Vector3(4, 4, 4));
        var visitor = Volume(t, "visitor", new Vector3(0, 0, -10), Vector3.One, trigger: false);
        var counts = new List<int>();
        // The zone reaches 2 from its centre and the visitor 0.5, so they overlap while z is
        // within 2.5 of 0. The count rises on entering at 0, holds through 0.5 and 1, holds again
        // while away at -10, and rises to 2 on the return to 1.
        foreach (var z in new[] { -10f, 0f, 0.5f, 1f, 1f, -10f, -10f, 1f, 1.2f })
        {
            visitor.Object.Position = new Vector3(0, 0, z);
            t.Step(3);
            counts.Add(zone.Met.Count);
        }
        Assert.Equal([0, 1, 1, 1, 1, 1, 1, 2, 2], counts);
        Assert.Equal(2, visitor.Met.Count);
    }

    [Fact]
    public void A_collider_enabled_inside_a_trigger_starts_to_overlap_it_then()
    {
        var t = new TestWorld();
        var zone = Volume(t, "zone", Vector3.Zero, new Vector3(4, 4, 4));
        var inside = Volume(t, "inside", Vector3.Zero, Vector3.One, trigger: false);
        t.Step(3);
        Assert.Equal(["inside"], zone.Met);

        inside.Object.SetActive(false);
        t.Step(3);
        // Nothing has moved since the first contact; becoming active again is enough to begin a
        // new overlap, because the old one ended while the object was inactive.
        inside.Object.SetActive(true);
        t.Step(3);
        Assert.Equal(["inside", "inside"], zone.Met);
    }

    [Fact]
    public void Two_solid_colliders_make_no_contact()
    {
        var t = new TestWorld(frameTime: 1f / 5);
        // The wall has the size and place of a gate that would be met, so being solid is the only
        // reason for the empty logs.
        var wall = Volume(t, "wall", new Vector3(0, 0, 10), new Vector3(4, 4, 0.1f), trigger: false);
        var runner = Runner(t, speed: 20);
        t.StepSeconds(2);
        Assert.Empty(runner.Met);
        Assert.Empty(wall.Met);
    }

    /// <summary>
    /// The ways a collider can be out of play: its object inactive, the collider alone disabled,
    /// its object a template, or its object removed from the world.
    /// </summary>
    public enum Absence { Inactive, Disabled, Template, Removed }

    [Theory]
    [InlineData(Absence.Inactive)]
    [InlineData(Absence.Disabled)]
    [InlineData(Absence.Template)]
    [InlineData(Absence.Removed)]
    public void Colliders_out_of_the_scene_take_no_part(Absence absence)
    {
        var t = new TestWorld(frameTime: 1f / 5);
        var gate = Gate(t, "gate", 10);
        ContactLog ghost = null!;
        t.Build(w =>
        {
            var obj = absence == Absence.Template ? w.CreateTemplate("ghost") : w.CreateObject("ghost");
            // The ghost stands in the runner's path ahead of the real gate, so if it took part it
            // would come first in the runner's list.
            obj.Position = new Vector3(0, 0, 6);
            var c = obj.AddComponent<BoxCollider>();
            c.size = new Vector3(4, 4, 0.1f);
            c.isTrigger = true;
            ghost = obj.AddComponent<ContactLog>();
            if (absence == Absence.Inactive) obj.SetActive(false);
            if (absence == Absence.Disabled) c.Enabled = false;
            // Removal comes last, after the components are attached; the log is kept in a local
            // and can still be read afterwards.
            if (absence == Absence.Removed) w.Remove(obj);
        });
        var runner = Runner(t, speed: 20);
        t.StepSeconds(2);
        Assert.Equal(["gate"], runner.Met);
        Assert.Equal(["runner"], gate.Met);
        Assert.Empty(ghost.Met);
    }

    [Fact]
    public void A_collider_on_a_child_is_carried_by_its_moving_parent()
    {
        var t = new TestWorld(frameTime: 1f / 5);
        var gate = Gate(t, "gate", 10);
        var runner = Runner(t, speed: 20, z: -5);
        ContactLog body = null!;
        t.Build(w =>
        {
            var child = w.CreateObject("body", runner.Object);
            // The runner starts at z -5, so the child's world place is the origin, and it moves
            // only because its parent does.
            child.LocalPosition = new Vector3(0, 0, 5);
            child.AddComponent<SphereCollider>();
            body = child.AddComponent<ContactLog>();
        });
        // With the parent's own box switched off, the gate can only be met by the child's sphere,
        // and the contact must carry the child's name, not the parent's.
        runner.Object.GetComponent<BoxCollider>()!.Enabled = false;
        t.StepSeconds(2);
        Assert.Equal(["gate"], body.Met);
        Assert.Equal(["body"], gate.Met);
    }

    [Fact]
    public void A_copy_of_a_template_takes_part_where_it_is_placed()
    {
        var t = new TestWorld(frameTime: 1f / 5);
        SceneObject template = null!;
        t.Build(w =>
        {
            template = w.CreateTemplate("gate");
            var box = template.AddComponent<BoxCollider>();
            box.size = new Vector3(4, 4, 0.1f);
            box.isTrigger = true;
        });
        t.World.Copy(template, new Vector3(0, 0, 10), Quaternion.Identity);
        t.World.Copy(template, new Vector3(0, 0, 20), Quaternion.Identity);
        var runner = Runner(t, speed: 20);
        t.StepSeconds(2);
        // Both copies keep the template's name, and the list holds just those two: the template
        // itself adds no contact.
        Assert.Equal(["gate", "gate"], runner.Met);
    }

    [Fact]
    public void A_removed_object_is_forgotten_and_a_newcomer_in_its_place_is_met()
    {
        var t = new TestWorld();
        var zone = Volume(t, "zone", Vector3.Zero, new Vector3(4, 4, 4));
        var first = Volume(t, "first", Vector3.Zero, Vector3.One, trigger: false);
        t.Step(2);
        t.World.Remove(first.Object);
        t.Step(2);
        // The newcomer has the same size and place as the removed object, so a leftover record of
        // the old overlap could swallow its contact.
        Volume(t, "second", Vector3.Zero, Vector3.One, trigger: false);
        t.Step(2);
        Assert.Equal(["first", "second"], zone.Met);
        Assert.Equal(0, t.World.ErrorCount);
    }

    [Theory]
    [InlineData(+1)]
    [InlineData(-1)]
    public void Contacts_of_one_step_come_in_the_order_met_along_the_motion(int direction)
    {
        // At 5 fps the runner covers all three gates between two physics steps; they are
        // built out of order so that neither creation order nor position order passes by luck.
        var t = new TestWorld(frameTime: 1f / 5);
        Gate(t, "c", direction * 3.1f);
        Gate(t, "a", direction * 1.2f);
        Gate(t, "b", direction * 2.0f);
        var runner = Runner(t, speed: direction * 20);
        // One frame carries the runner 4 units, past the gates at 1.2, 2.0 and 3.1. Going
        // backwards, ordering by rising z would give c, b, a, so the order has to follow the
        // motion.
        t.Step(2);
        Assert.Equal(["a", "b", "c"], runner.Met);
    }

    [Theory]
    [InlineData(0.15f, false)]
    [InlineData(-0.15f, true)]
    public void A_sphere_passing_a_corner_diagonally_meets_it_only_if_it_clips_it(float clearance, bool meets)
    {
        // Clearance is between the ball and the block's edge at their closest. The bounding boxes
        // overlap in both cases; only the round shape decides.
        var t = new TestWorld(frameTime: 1f / 5);
        var block = Volume(t, "block", Vector3.Zero, new Vector3(2, 2, 2));
        var radius = 0.5f;
        // The ball's centre keeps x + z at twice the offset, so it passes the edge at x 1, z 1 at
        // a distance of (offset - 1) * sqrt(2), which is radius + clearance. With 0.15 that is
        // 0.65, a miss for a radius of 0.5; with -0.15 it is 0.35, a hit.
        var offset = 1 + (radius + clearance) / MathF.Sqrt(2);
        // Starting 2 back along x and z puts the closest point in the middle of the first frame's
        // jump of 4 units on each axis, so the ball is clear of the block at both ends.
        var ball = Volume(t, "ball", new Vector3(offset - 2, 0, offset + 2), Vector3.One, trigger: false, shape: Shape.Sphere);
        t.Build(_ => ball.Object.AddComponent<FrameMover>().velocity = new Vector3(20, 0, -20));
        t.Step(2);
        Assert.Equal(meets ? ["ball"] : [], block.Met);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(19)]
    public void Colliders_removed_together_are_never_met_and_the_rest_still_are(int removed)
    {
        // Removals of one frame leave the grid together; many (a scene's end) in one pass over its cells.
        var t = new TestWorld(frameTime: 1f / 5);
        var gates = Enumerable.Range(0, 20).Select(i => Gate(t, $"g{i}", 2 + i * 1.5f)).ToList();
        // Gate 7 is spared in both cases: removing 2 takes g0 and g1, and removing 19 leaves g7
        // alone.
        var gone = gates.Where((_, i) => i != 7).Take(removed).ToList();
        foreach (var g in gone) t.World.Remove(g.Object);
        t.Step();
        var runner = Runner(t, speed: 20);
        t.StepSeconds(2);
        // Except keeps the order of the list, and the gates were built by rising z, so the
        // survivors are already in the order the runner meets them.
        Assert.Equal(gates.Except(gone).Select(g => g.Object.Name), runner.Met);
        Assert.True(t.World.Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 100, out var hit));
        // The ray must find g2 or g7 first; the runner is also on its line but has gone past the
        // last gate.
        Assert.Equal(gates.Except(gone).First().Object.Name, hit.Object.Name);
        // The one added is the runner's own collider: 20 - 2 + 1 = 19, or 20 - 19 + 1 = 2.
        Assert.Equal(gates.Count - gone.Count + 1, t.World.Physics.ColliderCount);
    }
}
