/*
 * Checks when removed objects really go, and what a scene load ends or carries over. Small
 * components act as probes: Steps logs its lifecycle calls, Remover and HastyLoader act from
 * inside a frame, and Ticker counts how often its sequence is resumed. Remove and LoadScene only
 * make a request that the next frame carries out, so the tests step the world before they check
 * the outcome. Several tests share one log between objects to compare the order of calls across
 * them.
 */
using System.Numerics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Timing;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Core;

public class RemovalAndLoadTests
{
    /// <summary>Writes every step it gets into a shared list, as "label.step".</summary>
    private sealed class Steps : Component
    {
        /// <summary>
        /// Tests replace this with a list shared by several components, which is what makes the
        /// order between objects visible.
        /// </summary>
        public List<string> calls = [];
        public string label = "";

        private void Note(string step) => calls.Add($"{label}.{step}");

        protected override void OnCreate() => Note("create");
        protected override void OnEnable() => Note("enable");
        protected override void OnStart() => Note("start");
        protected override void OnFrame() => Note("frame");
        protected override void OnDisable() => Note("disable");
        protected override void OnDestroy() => Note("destroy");
    }

    /// <summary>Removes its target in its frame step, then reads it.</summary>
    private sealed class Remover : Component
    {
        public SceneObject? target;
        public bool twice;
        public Vector3 readAfterRemove;
        public bool targetRemovedFlag;

        protected override void OnFrame()
        {
            // Idle until a test sets the target, so the first step can start the objects without
            // removing anything.
            if (target is null) return;
            World.Remove(target);
            if (twice) World.Remove(target);
            readAfterRemove = target.Position;
            targetRemovedFlag = target.IsRemoved;
        }
    }

    private sealed class Ticker : Component
    {
        public int ticks;

        public IEnumerator<Wait> Tick()
        {
            // Has no end of its own, so the count stops only when the sequence is ended from
            // outside, as by the removal of its owner.
            while (true)
            {
                ticks++;
                yield return Wait.Frame;
            }
        }
    }

    /// <summary>Swaps the scene on the spot from its frame step, which only a frame's end may do.</summary>
    private sealed class HastyLoader : Component
    {
        protected override void OnFrame() => World.LoadSceneNow(1);
    }

    [Fact]
    public void A_scene_swapped_on_the_spot_inside_a_frame_is_a_scene_error_and_the_frame_goes_on()
    {
        var t = new TestWorld();
        var calls = new List<string>();
        t.Scene(0, w =>
        {
            w.CreateObject("Loader").AddComponent<HastyLoader>();
            for (var i = 0; i < 3; i++) w.CreateObject($"S{i}").AddComponent(new Steps { calls = calls, label = $"s{i}" });
        });
        t.Scene(1, w => w.CreateObject("Other"));
        t.Load(0);

        t.Step(2);

        Assert.Equal(0, t.World.ActiveSceneIndex);
        // s2 was created last, after the loader, so its two calls show that both frames ran to
        // their end in spite of the error.
        Assert.Equal(2, calls.Count(c => c == "s2.frame"));
        // The message names the object, component and step at fault, and mentions LoadScene.
        Assert.Contains(t.Errors, e => e.Message.Contains("Loader/HastyLoader.OnFrame") && e.Message.Contains("LoadScene"));
    }

    [Fact]
    public void Removal_waits_for_the_end_of_the_frame_then_disables_destroys_and_detaches()
    {
        var t = new TestWorld();
        var calls = new List<string>();
        SceneObject parent = null!, child = null!;
        Remover remover = null!;
        t.Build(w =>
        {
            // Created before the parent, so its frame step runs first and the removal is requested
            // while the others still have theirs to come.
            remover = w.CreateObject("remover").AddComponent<Remover>();
            parent = w.CreateObject("parent");
            parent.Position = new Vector3(1, 2, 3);
            var p = parent.AddComponent<Steps>();
            p.calls = calls;
            p.label = "parent";
            child = w.CreateObject("child", parent);
            var c = child.AddComponent<Steps>();
            c.calls = calls;
            c.label = "child";
        });
        t.Step();
        calls.Clear();

        remover.target = parent;
        remover.twice = true;
        t.Step();

        // Read in the frame of the removal: still whole, and still stepped after the remover.
        Assert.Equal(new Vector3(1, 2, 3), remover.readAfterRemove);
        // The flag was read right after Remove, before the end of the frame had carried it out.
        Assert.False(remover.targetRemovedFlag);
        // Both objects still get their frame step. Then the parent is disabled and destroyed
        // before its child, and each step appears once although the removal was asked for twice.
        Assert.Equal(["parent.frame", "child.frame", "parent.disable", "parent.destroy", "child.disable", "child.destroy"], calls);
        Assert.True(parent.IsRemoved);
        Assert.True(child.IsRemoved);
        Assert.DoesNotContain(parent, t.World.Roots);
        Assert.DoesNotContain(t.World.AllObjects(), o => o == child);

        // Removing what is gone does nothing.
        calls.Clear();
        remover.target = null;
        t.World.Remove(parent);
        t.World.Remove(child);
        t.Step();
        Assert.Empty(calls);
        Assert.Empty(t.Errors.Select(e => e.Message));
    }

    [Fact]
    public void Removing_a_child_keeps_the_parent_and_a_disabled_component_gets_only_its_destroy_step()
    {
        var t = new TestWorld();
        var calls = new List<string>();
        SceneObject parent = null!, child = null!;
        t.Build(w =>
        {
            parent = w.CreateObject("parent");
            child = w.CreateObject("child", parent);
            var c = child.AddComponent<Steps>();
            c.calls = calls;
            c.label = "child";
            // Turned off while the build is still running, before any lifecycle step, so the
            // component is never enabled.
            c.Enabled = false;
        });
        t.Step();

        t.World.Remove(child);
        t.Step();

        // Without an enable there is no start, frame or disable step, but create and destroy still
        // come as a pair.
        Assert.Equal(["child.create", "child.destroy"], calls);
        Assert.False(parent.IsRemoved);
        Assert.Empty(parent.Children);
        Assert.Contains(parent, t.World.Roots);
    }

    [Fact]
    public void A_scene_load_ends_the_old_scenes_sequences_and_a_kept_object_survives_two_loads()
    {
        var t = new TestWorld();
        Ticker sceneTicker = null!;
        var built = new List<int>();
        t.Scene(0, w =>
        {
            built.Add(0);
            sceneTicker = w.CreateObject("scene ticker").AddComponent<Ticker>();
        });
        t.Scene(1, w => built.Add(1));
        t.Load(0);
        var calls = new List<string>();
        Ticker kept = null!;
        t.Build(w =>
        {
            var obj = w.CreateObject("kept");
            kept = obj.AddComponent<Ticker>();
            var steps = obj.AddComponent<Steps>();
            steps.calls = calls;
            steps.label = "kept";
            // Built apart from scene 0's own builder, so loading scene 0 again does not make a
            // second one.
            w.KeepAcrossLoads(obj);
        });
        sceneTicker.StartSequence(sceneTicker.Tick());
        kept.StartSequence(kept.Tick());
        t.Step(3);
        // One tick comes at once from StartSequence, which runs up to the first wait, and three
        // from the three frames.
        Assert.Equal(4, sceneTicker.ticks);

        // Loading scene 0 again runs its builder, which puts a new ticker into sceneTicker; this
        // keeps hold of the first.
        var oldTicker = sceneTicker;
        t.World.LoadScene(1);
        t.Step();
        // Read after the frame that carried out the load, so the later comparison covers only the
        // frames after it.
        var ticksAtLoad = oldTicker.ticks;
        t.World.LoadScene(0);
        t.Step();
        t.World.LoadScene(1);
        t.Step(3);

        Assert.Equal([0, 1, 0, 1], built);
        Assert.True(oldTicker.Object.IsRemoved);
        Assert.Equal(ticksAtLoad, oldTicker.ticks);
        // One tick at the start plus one for each of the 3 + 1 + 1 + 3 frames stepped, so no load
        // cost the kept sequence a frame.
        Assert.Equal(9, kept.ticks);
        Assert.False(kept.Object.IsRemoved);
        Assert.Contains(kept.Object, t.World.Roots);
        Assert.DoesNotContain(t.World.RunningSequences, s => s.Owner == oldTicker);
        // Created, enabled and started once; stepped every frame through the loads.
        Assert.Equal(["kept.create", "kept.enable", "kept.start"], calls.Where(c => !c.EndsWith(".frame")));
        Assert.Equal(8, calls.Count(c => c.EndsWith(".frame")));
    }

    [Fact]
    public void Only_a_root_object_can_be_kept_across_loads()
    {
        var t = new TestWorld();
        SceneObject child = null!;
        t.Build(w => child = w.CreateObject("child", w.CreateObject("parent")));
        // Refused at the call itself with an exception, not logged as a scene error at a later
        // step, and the message names the object.
        var e = Assert.Throws<SceneError>(() => t.World.KeepAcrossLoads(child));
        Assert.Contains("child", e.Message);
    }
}
