/*
 * Pins down when components get their frame and physics steps, using small components that record
 * or count their own calls. Each test builds a world, steps it a fixed number of frames and
 * compares the record with the exact order or count expected. Resting is asked for from inside a
 * frame step and waking from outside or from another component, so the tests cover both the
 * lasting order and the frame in which a wake takes effect.
 */
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Core;

/// <summary>
/// The frame calls a component only in the steps its class has code for, and not while it rests
/// its frame step; resting and waking never change the order the frame steps run in.
/// </summary>
public class RestingStepsTests
{
    private sealed class Napper : Component
    {
        public List<string> calls = [];
        public string label = "";
        /// <summary>
        /// The count it is compared with starts at 1, so -1 means the component does not rest by
        /// itself.
        /// </summary>
        public int restAfter = -1;
        private int frames;

        public void WakeUp() => WakeFrameSteps();

        protected override void OnFrame()
        {
            calls.Add(label);
            // The call is recorded before resting, so restAfter = 1 gives exactly one entry and
            // then silence.
            if (++frames == restAfter) RestFrameSteps();
        }
    }

    /// <summary>Counts the steps it is called in by the frame.</summary>
    private sealed class Counting : Component
    {
        public int frames;
        public int physicsSteps;
        protected override void OnFrame() => frames++;
        protected override void OnPhysicsStep() => physicsSteps++;
    }

    [Fact]
    public void A_resting_frame_step_is_skipped_and_a_woken_one_runs_again_in_its_old_place()
    {
        var calls = new List<string>();
        var t = new TestWorld();
        Napper middle = null!;
        t.Build(w =>
        {
            foreach (var label in new[] { "a", "b", "c" })
            {
                var n = w.CreateObject(label).AddComponent<Napper>();
                (n.label, n.calls) = (label, calls);
                if (label == "b") (middle = n).restAfter = 1;
            }
        });
        t.Step(3);
        // Frame 1 runs a, b and c, then b rests; frames 2 and 3 run only a and c.
        Assert.Equal(["a", "b", "c", "a", "c", "a", "c"], calls);

        calls.Clear();
        middle.WakeUp();
        t.Step(1);
        Assert.Equal(["a", "b", "c"], calls);
    }

    [Fact]
    public void Woken_during_the_frame_steps_by_an_earlier_component_it_runs_from_the_next_frame()
    {
        var calls = new List<string>();
        var t = new TestWorld();
        Hook waker = null!;
        Napper sleeper = null!;
        t.Build(w =>
        {
            waker = w.CreateObject("waker").AddComponent<Hook>();
            sleeper = w.CreateObject("sleeper").AddComponent<Napper>();
            (sleeper.label, sleeper.calls, sleeper.restAfter) = ("sleeper", calls, 1);
        });
        // The sleeper runs once in the first frame and is already resting in the second.
        t.Step(2);
        calls.Clear();

        // The waker was created first, so its step comes before the sleeper's place in the same
        // frame; the sleeper must still wait for the next one.
        waker.act = sleeper.WakeUp;
        t.Step(1);
        Assert.Empty(calls);
        t.Step(1);
        Assert.Equal(["sleeper"], calls);
    }

    private sealed class Hook : Component
    {
        public Action? act;
        protected override void OnFrame()
        {
            act?.Invoke();
            // Cleared after one use, so the second step shows the sleeper running without a fresh
            // wake.
            act = null;
        }
    }

    [Fact]
    public void An_idle_animator_rests_and_plays_again_when_triggered()
    {
        var t = new TestWorld();
        Animator animator = null!;
        SceneObject box = null!;
        t.Build(w =>
        {
            box = w.CreateObject("box");
            animator = box.AddComponent<Animator>();
            animator.clips = [new AnimationClip { trigger = "grow", steps = [new AnimationStep { kind = AnimationStepKind.ScaleTo, vector = new(2, 2, 2), duration = 0.1f }] }];
        });
        // A long idle stretch before each trigger gives the animator time to rest, so Fire has to
        // wake it.
        t.Step(30);
        animator.Fire("grow");
        t.Step(12);
        Assert.Equal(new System.Numerics.Vector3(2), box.LocalScale);

        box.LocalScale = System.Numerics.Vector3.One;
        t.Step(30);
        animator.Fire("grow");
        t.Step(3);
        // Three frames in, the scale must be partway from 1 to 2. A jump straight to 2 would mean
        // the frames spent resting were counted as playing time.
        Assert.InRange(box.LocalScale.X, 1.2f, 1.9f);
        t.Step(10);
        Assert.Equal(new System.Numerics.Vector3(2), box.LocalScale);
    }

    [Fact]
    public void Removed_components_leave_the_step_lists_and_the_rest_keep_stepping()
    {
        var t = new TestWorld(frameTime: 0.02f);
        Counting kept = null!, gone = null!;
        t.Build(w => (kept, gone) = (w.CreateObject("kept").AddComponent<Counting>(), w.CreateObject("gone").AddComponent<Counting>()));
        t.Step(2);
        t.World.Remove(gone.Object);
        t.Step(3);
        // The kept component gets 2 + 3 calls of each kind, as a 0.02 s frame holds one physics
        // step here; the removed one gets 2 + 1.
        Assert.Equal((5, 5), (kept.frames, kept.physicsSteps));
        // A removal takes effect at the end of the frame it was asked in.
        Assert.Equal((3, 3), (gone.frames, gone.physicsSteps));
    }
}
