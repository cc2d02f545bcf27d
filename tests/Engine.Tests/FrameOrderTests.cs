/*
 * Pins down the order in which the world calls a component's lifecycle methods, both for a scene
 * built in one go and for an object copied in the middle of a frame. Recorder writes each call
 * with its label into one shared list, and the tests compare the whole list, so an extra, missing
 * or moved call fails them.
 */
using System.Numerics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests;

public class FrameOrderTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so copies write to the same list; each test must clear it first.
        /// </summary>
        public static readonly List<string> Calls = [];
        public string label = "";
        public bool copyOnFirstFrame;

        private void Note(string step) => Calls.Add($"{label}.{step}");

        protected override void OnCreate() => Note("create");
        protected override void OnEnable() => Note("enable");
        protected override void OnStart() => Note("start");
        protected override void OnPhysicsStep() => Note("physics");
        protected override void OnFrame()
        {
            Note("frame");
            if (!copyOnFirstFrame) return;
            // Cleared before the copy is made, since the copy takes over field values and would
            // otherwise copy itself in turn.
            copyOnFirstFrame = false;
            var copy = World.Copy(Object, Vector3.Zero, Quaternion.Identity);
            // Create and enable have already run inside Copy, under the label taken from the
            // source.
            copy.GetComponent<Recorder>()!.label = "copy";
            Note("copied");
        }
        protected override void OnDisable() => Note("disable");
        protected override void OnDestroy() => Note("destroy");
    }

    [Fact]
    public void Building_sets_fields_then_creates_then_enables_and_starts_before_the_first_step()
    {
        Recorder.Calls.Clear();
        var t = new TestWorld(frameTime: 0.02f);
        t.Build(w =>
        {
            foreach (var name in new[] { "a", "b" })
            {
                var r = w.CreateObject(name).AddComponent<Recorder>();
                r.label = name;
                Recorder.Calls.Add($"{name}.fields");
            }
        });
        t.Step(2);
        Assert.Equal(
            ["a.fields", "b.fields", "a.create", "b.create", "a.enable", "b.enable",
             "a.start", "b.start", "a.physics", "b.physics", "a.frame", "b.frame",
             "a.physics", "b.physics", "a.frame", "b.frame"],
            Recorder.Calls);
    }

    [Fact]
    public void A_copy_made_mid_frame_is_created_and_enabled_in_the_call_and_starts_next_frame()
    {
        Recorder.Calls.Clear();
        var t = new TestWorld(frameTime: 0.02f);
        t.Add<Recorder>("a", r => { r.label = "a"; r.copyOnFirstFrame = true; });
        t.Step(2);
        // The second a.create and a.enable belong to the copy. It gets no frame step in the frame
        // it was made in, and starts ahead of the next physics step.
        Assert.Equal(
            ["a.create", "a.enable", "a.start", "a.physics", "a.frame",
             "a.create", "a.enable", "a.copied",
             "copy.start", "a.physics", "copy.physics", "a.frame", "copy.frame"],
            Recorder.Calls);
    }
}
