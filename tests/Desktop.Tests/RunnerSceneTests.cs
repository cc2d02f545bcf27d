/*
 * Builds the runner scene in memory and drives it by hand, with time passing only through calls to
 * World.Frame at 1/60 s each. Load makes a fresh world with its own store for a given seed and
 * level, and LoadWorld calls it repeatedly until the wanted world is drawn. The tests then push
 * pointer events through Press and Hold, step frames so the events are taken, and read positions
 * and gate visibility straight from the scene objects. Input pushed without a following frame has
 * no effect yet, so every helper that pushes also steps.
 */
using System.Numerics;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Engine.Storage;
using Gatebreaker.Game.Runner;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The shipped runner scene as a player meets it: what stands beside the track, and the gates a
/// runner who never steers meets, in every world, on a first level and on a later one.
/// </summary>
public class RunnerSceneTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void Every_tree_stands_upright_with_its_base_on_a_ground_slab()
    {
        var world = Load(seed: 1, level: 0);
        var trees = world.AllObjects().Where(o => o.Name == "Tree").ToList();
        // Slabs become axis-aligned boxes, centre plus and minus half the scale, so their rotation
        // is ignored.
        var slabs = world.AllObjects()
            .Where(o => o.Look is { Shape: Shape.Cube } && (o.Name.EndsWith(" ground") || o.Name.EndsWith(" verge")))
            .Select(o => (Min: o.Position - o.LossyScale / 2, Max: o.Position + o.LossyScale / 2)).ToList();

        Assert.NotEmpty(trees);
        foreach (var tree in trees)
        {
            // A quaternion and its negative are the same rotation, so a dot product near either 1
            // or -1 counts as upright; 0.9999 allows a tilt of about 1.6 degrees.
            foreach (var part in tree.Children)
                Assert.True(Quaternion.Dot(part.Rotation, Quaternion.Identity) is > 0.9999f or < -0.9999f, $"{part.Name} of the tree at {tree.Position} is tilted");
            var trunk = tree.Children.Single(c => c.Name == "Trunk");
            var baseY = trunk.Position.Y - trunk.LossyScale.Y / 2;
            var foot = trunk.Position;
            var radius = trunk.LossyScale.X / 2;
            // One slab must carry the whole trunk: its top within 0.001 of the trunk's base, and
            // the trunk's radius inside its edges on X and Z. A trunk straddling two slabs fails.
            Assert.True(slabs.Any(s => Math.Abs(s.Max.Y - baseY) < 1e-3f
                    && foot.X - radius >= s.Min.X && foot.X + radius <= s.Max.X
                    && foot.Z - radius >= s.Min.Z && foot.Z + radius <= s.Max.Z),
                $"the tree at {tree.Position} (base at y {baseY}) stands on no ground");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(9)]
    public void A_runner_who_never_steers_meets_one_gate_of_every_pair_in_every_world(int level)
    {
        for (var mundo = 1; mundo <= RunnerWorlds.Count; mundo++)
        {
            var world = LoadWorld(mundo, level);
            Press(world, "Play Button");
            // 960 frames, 16 s of game time, with no pointer input after the Play press.
            for (var i = 0; i < 60 * 16; i++) world.Frame(1f / 60);

            var runner = world.FindComponent<velocidade>()!;
            // Checked before the gates, since a run that stopped early would leave later pairs
            // unmet for another reason.
            Assert.True(runner.passou > 0, $"world {mundo}, level {level}: the runner never reached the finish zone (size {runner.contador})");
            // Only pairs lined up with this world's spawn Z lie on the path of a runner that never
            // steers.
            var pairs = world.All<GatePair>().Where(p => Math.Abs(p.line - RunnerWorlds.Get(mundo).Spawn.Z) < 1e-3f).ToList();
            Assert.NotEmpty(pairs);
            foreach (var pair in pairs)
            {
                // A gate that was met has popped and gone.
                var met = new[] { pair.better, pair.worse }.Where(g => !g.Visible).ToList();
                Assert.True(met.Count == 1, $"world {mundo}, level {level}: {met.Count} gates met at {pair.better.Position.X:0.0}");
                Assert.Same(pair.OnTheLine, met[0]);
                // Past a pair's forgiving levels an alternating pair may put its worse gate on the
                // line, so there only the OnTheLine check above applies.
                if (level <= pair.forgivingLevels || !pair.alternate) Assert.Same(pair.better, met[0]);
            }
        }
    }

    [Fact]
    public void A_press_held_on_either_half_steers_that_way_while_the_run_runs_and_letting_go_stops_it()
    {
        var world = Load(seed: 1, level: 0);
        var runner = world.FindComponent<velocidade>()!.Object;
        var lane = RunnerWorlds.Get(world.FindComponent<velocidade>()!.mundo);
        var left = new Vector2(300, 380);
        var right = new Vector2(980, 380);

        // Before PLAY a press on the scene is no steering.
        Hold(world, left, 30);
        Assert.Equal(lane.Spawn.Z, runner.Position.Z, 3);

        Press(world, "Play Button");
        // Left raises Z and right lowers it; each check compares with a Z read just before the
        // movement it measures.
        var z = runner.Position.Z;
        Hold(world, left, 20);
        Assert.True(runner.Position.Z > z + 0.2f, $"the left half moved the runner from {z} to {runner.Position.Z}");
        // Across the middle while held: the other way.
        world.Pointer.PushDown(left);
        // Five frames let the left press take hold first; Z is then read again so that drift is
        // not counted against the move right.
        Step(world, 5);
        z = runner.Position.Z;
        world.Pointer.PushMove(right);
        Step(world, 20);
        Assert.True(runner.Position.Z < z - 0.2f, $"moving onto the right half moved the runner from {z} to {runner.Position.Z}");
        // Let go: it runs straight on.
        world.Pointer.PushUp();
        // The release needs a frame to be taken before Z is read as the resting value.
        Step(world, 1);
        z = runner.Position.Z;
        Step(world, 20);
        Assert.Equal(z, runner.Position.Z, 4);
    }

    private static void Hold(World world, Vector2 at, int frames)
    {
        world.Pointer.PushDown(at);
        Step(world, frames);
        world.Pointer.PushUp();
        Step(world, 1);
    }

    private static void Step(World world, int frames)
    {
        for (var i = 0; i < frames; i++) world.Frame(1f / 60);
    }

    /// <summary>The runner scene with its start steps run, drawn in world <paramref name="mundo"/> (the first seed that draws it).</summary>
    private static World LoadWorld(int mundo, int level)
    {
        // Searching for a seed, rather than fixing one per world, keeps the tests working if the
        // draw changes, at the cost of building a scene for each seed tried.
        for (var seed = 1; seed < 200; seed++)
        {
            var world = Load(seed, level);
            if (world.FindComponent<velocidade>()!.mundo == mundo) return world;
        }
        throw new InvalidOperationException($"no seed under 200 draws world {mundo}");
    }

    private static World Load(int seed, int level)
    {
        var store = new MemorySettingsStore();
        // Level 0 leaves "nivel" unwritten, as in a store that has never been played.
        if (level > 0) store.SetInt("nivel", level);
        var world = new World(new WorldServices { Seed = seed, Store = store });
        GameContent.Load(Content, GameRunner.GameCatalog()).RegisterScenes(world);
        world.LoadSceneNow(0);
        // This first frame must run before callers read the drawn world from mundo.
        world.Frame(1f / 60);
        return world;
    }

    private static void Press(World world, string name)
    {
        // Down and up go in separate frames, so a press takes two frames of game time.
        var at = world.Ui.FindClickTarget(name) ?? throw new InvalidOperationException($"{name} is not on screen");
        world.Pointer.PushDown(at);
        world.Frame(1f / 60);
        world.Pointer.PushUp();
        world.Frame(1f / 60);
    }
}
