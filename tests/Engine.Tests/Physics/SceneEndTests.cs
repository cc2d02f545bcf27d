/*
 * Checks that loading another scene clears the old one out of the physics world, both from memory
 * and from later contacts. One test plays a scene in a helper, loads the next and asks weak
 * references whether anything outlived the garbage collector. The other puts a new gate where an
 * old one stood and reads which names a runner meets.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Gatebreaker.Testing;
using static Gatebreaker.Engine.Tests.Physics.PhysicsScene;

namespace Gatebreaker.Engine.Tests.Physics;

public class SceneEndTests
{
    [Fact]
    public void A_scene_that_ends_mid_play_leaves_nothing_of_itself_in_the_physics_world()
    {
        // Movers that moved in the last frame and triggers met in the last step are what the physics
        // world looks at next; a new scene must not keep the old one alive through them.
        var t = new TestWorld();
        t.Scene(0, _ => { });
        t.Scene(1, _ => { });
        t.Load(0);
        var gone = PlayAScene(t);
        t.Load(1);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Frees objects that the first pass could only queue for finalising.
        GC.Collect();
        Assert.DoesNotContain(gone, w => w.IsAlive);
    }

    [Fact]
    public void The_next_scene_meets_its_own_colliders_and_those_kept_across_loads_and_no_others()
    {
        var t = new TestWorld();
        t.Scene(0, _ => { });
        t.Scene(1, _ => { });
        t.Load(0);
        foreach (var z in new[] { 2.5f, 5 }) Gate(t, $"old {z}", z);
        var kept = Gate(t, "kept", 7.5f);
        t.World.KeepAcrossLoads(kept.Object);
        t.Step();
        t.Load(1);
        Gate(t, "new", 5);
        var runner = Runner(t, speed: 20);
        // The runner covers 12 units, past 2.5, 5 and 7.5, so an old gate left behind would add
        // its name to the list.
        t.StepSeconds(0.6);
        Assert.Equal(["new", "kept"], runner.Met);
    }

    /// <summary>
    /// Must not be inlined: its locals hold the gates and runners, and in the caller's frame they
    /// could keep them alive through the collection. Only weak references leave.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] PlayAScene(TestWorld t)
    {
        var gates = Enumerable.Range(1, 5).Select(i => Gate(t, $"gate {i}", i * 2.5f)).ToList();
        var runner = Runner(t, speed: 20);
        var sweeper = Runner(t, speed: 5, z: 3, trigger: true);
        sweeper.Object.Position += new Vector3(8, 0, 0);
        t.StepSeconds(0.4);
        // Without a contact, the test would say nothing about triggers remembered from the last
        // step.
        Assert.NotEmpty(runner.Met);
        return [.. gates.Append(runner).Append(sweeper).SelectMany(c => new WeakReference[] { new(c), new(c.Object) })];
    }
}
