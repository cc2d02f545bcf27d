/*
 * Separates two ways of changing place: setting a position is a teleport that skips whatever lies
 * between, while the Move and Translate calls are swept and meet the triggers on their way. Each
 * test steps the world first, so that physics knows the starting places, then changes a position
 * and steps again before reading the contact logs. Both kinds of change also reach a collider
 * through its parent.
 */
using System.Numerics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Testing;
using static Gatebreaker.Engine.Tests.Physics.PhysicsScene;

namespace Gatebreaker.Engine.Tests.Physics;

public class TeleportTests
{
    public enum Change { SetPosition, SetLocalPosition, MoveTo, MoveToLocal, TranslateWorld }

    [Theory]
    [InlineData(Change.SetPosition, false)]
    [InlineData(Change.SetLocalPosition, false)]
    [InlineData(Change.MoveTo, true)]
    [InlineData(Change.MoveToLocal, true)]
    [InlineData(Change.TranslateWorld, true)]
    public void A_teleport_across_a_gate_meets_nothing_a_move_across_it_meets_it(Change change, bool meets)
    {
        var t = new TestWorld();
        var gate = Gate(t, "gate", 10);
        var body = Volume(t, "body", Vector3.Zero, Vector3.One, trigger: false);
        t.Step(3);

        // The body has no parent and stands at the origin, so local place, world place and
        // displacement all come to the same z 20, and only the kind of call differs between the
        // cases.
        var obj = body.Object;
        var to = new Vector3(0, 0, 20);
        switch (change)
        {
            case Change.SetPosition: obj.Position = to; break;
            case Change.SetLocalPosition: obj.LocalPosition = to; break;
            case Change.MoveTo: obj.MoveTo(to); break;
            case Change.MoveToLocal: obj.MoveToLocal(to); break;
            case Change.TranslateWorld: obj.TranslateWorld(to); break;
        }
        t.Step(3);

        Assert.Equal(meets ? ["gate"] : [], body.Met);
        Assert.Equal(meets ? ["body"] : [], gate.Met);
    }

    [Fact]
    public void A_teleport_into_a_trigger_meets_it_there_and_a_move_after_it_sweeps_from_the_new_place()
    {
        var t = new TestWorld();
        var early = Gate(t, "early", 5);
        var landing = Gate(t, "landing", 20);
        var later = Gate(t, "later", 30);
        var body = Volume(t, "body", Vector3.Zero, Vector3.One, trigger: false);
        t.Step(3);

        // Jumps over the early gate at z 5 and ends inside the landing gate, which must still be
        // noticed although nothing was swept.
        body.Object.Position = new Vector3(0, 0, 20);
        t.Step(3);
        Assert.Equal(["landing"], body.Met);

        // Teleport and move in one frame: the sweep runs from the teleport's place on.
        body.Object.Position = new Vector3(0, 0, 25);
        // The move ends at z 35, so the sweep covers 25 to 35 and crosses the later gate at 30. A
        // sweep from the old place at 20 would start inside the landing gate.
        body.Object.TranslateWorld(new Vector3(0, 0, 10));
        t.Step(3);
        Assert.Equal(["landing", "later"], body.Met);
        Assert.Empty(early.Met);
    }

    [Fact]
    public void A_child_collider_is_carried_by_its_parents_teleport()
    {
        var t = new TestWorld();
        var gate = Gate(t, "gate", 10);
        var body = Volume(t, "body", Vector3.Zero, Vector3.One, trigger: false);
        SceneObject root = null!;
        t.Build(w =>
        {
            root = w.CreateObject("root");
            body.Object.SetParent(root);
        });
        t.Step(3);

        // Only the root is moved; the child goes from z 0 to 20 with it, over the gate at 10, and
        // must count as teleported too.
        root.Position = new Vector3(0, 0, 20);
        t.Step(3);
        Assert.Empty(gate.Met);

        // The way back crosses the same gate, but as a move, so this time the child is swept
        // through it.
        root.MoveTo(Vector3.Zero);
        t.Step(3);
        Assert.Equal(["body"], gate.Met);
    }

    [Fact]
    public void Leaving_a_trigger_by_teleport_and_coming_back_meets_it_again()
    {
        var t = new TestWorld();
        var zone = Volume(t, "zone", Vector3.Zero, new Vector3(4, 4, 4));
        var body = Volume(t, "body", Vector3.Zero, Vector3.One, trigger: false);
        t.Step(3);
        Assert.Equal(["zone"], body.Met);

        body.Object.Position = new Vector3(0, 0, 50);
        // These steps let the overlap end while the body is away; the return then counts as a new
        // contact.
        t.Step(3);
        body.Object.Position = Vector3.Zero;
        t.Step(3);
        Assert.Equal(["zone", "zone"], body.Met);
        Assert.Equal(["body", "body"], zone.Met);
    }
}
