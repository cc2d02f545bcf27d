/*
 * Checks that collision handling stays bounded under load: many colliders in one place, and one
 * collider crossing great distances. A runner is sent along a line past crates or a gate, and the
 * tests look at who met whom, at warnings, and at how many grid cells are still held.
 */
using System.Numerics;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Physics;
using Gatebreaker.Testing;
using static Gatebreaker.Engine.Tests.Physics.PhysicsScene;

namespace Gatebreaker.Engine.Tests.Physics;

public class CrowdTests
{
    /// <summary>
    /// The sizes lie below the limit, one past it, and far past the candidate limit.
    /// </summary>
    public static TheoryData<int, bool> Piles() => new()
    {
        // colliders piled where the runner passes -> whether the pile is too big to be met whole
        { 40, false },
        { PhysicsWorld.MaxTouching + 1, true },
        { PhysicsWorld.MaxCandidates * 3, true },
    };

    [Theory]
    [MemberData(nameof(Piles))]
    public void A_pile_of_colliders_is_met_whole_or_capped_with_one_warning(int pile, bool capped)
    {
        var t = new TestWorld();
        // All crates share one spot, so they touch each other as well as the runner.
        var crates = Enumerable.Range(0, pile).Select(i => Volume(t, $"crate {i}", new Vector3(0, 0, 5), Vector3.One)).ToList();
        var runner = Runner(t, speed: 10);
        t.StepSeconds(1.5);

        Assert.True(runner.Object.Position.Z > 10);
        if (capped)
        {
            Assert.InRange(runner.Met.Count, 0, PhysicsWorld.MaxTouching);
            Assert.All(crates, c => Assert.InRange(c.Met.Count, 0, PhysicsWorld.MaxTouching + 1));
            var warning = Assert.Single(t.Log, l => l.Level == LogLevel.Warning);
            Assert.Contains("colliders pile up at \"crate", warning.Message);
        }
        else
        {
            Assert.Equal(pile, runner.Met.Distinct().Count());
            Assert.Equal(pile, runner.Met.Count);
            // Each crate meets the 39 others and the runner, 40 in all.
            Assert.All(crates, c => Assert.Equal(pile, c.Met.Count));
            Assert.DoesNotContain(t.Log, l => l.Level == LogLevel.Warning);
        }
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_collider_that_travels_on_leaves_no_trail_of_cells_and_a_scene_end_lets_every_cell_go()
    {
        var t = new TestWorld();
        t.Scene(0, _ => { });
        t.Scene(1, _ => { });
        t.Load(0);
        Gate(t, "gate", 2.5f);
        // A hundred units a step: twenty new cells every step, for three thousand steps.
        var runner = Runner(t, speed: 5000);
        t.StepSeconds(60);

        // The gate is still met, once, though the runner covers a hundred units in a step.
        Assert.Equal(["gate"], runner.Met);
        // About 60,000 cells are crossed, so a bound of 3072 shows that cells left behind are
        // given up.
        Assert.InRange(t.World.Physics.GridCellsHeld, 1, 3 * 1024);
        t.Load(1);
        Assert.Equal(0, t.World.Physics.GridCellsHeld);
    }
}
