/*
 * Checks how errors thrown by component code are reported and contained. Two kinds are told apart:
 * scene errors, such as an unset reference or a removed object, and a component's own exceptions,
 * which are logged with their stack. The nested components fail on demand in a frame step or a
 * sequence, while a counter beside them shows that the frame goes on. Messages are matched by
 * text, including field and method names, so renaming a member of these components changes what
 * the tests must expect.
 */
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Timing;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Core;

public class SceneErrorTests
{
    /// <summary>Writes, then trips over whatever <see cref="mode"/> says.</summary>
    private sealed class Faulty : Component
    {
        public string mode = "";
        public SceneObject? target;
        public int written;
        public int frames;

        protected override void OnFrame()
        {
            frames++;
            // Only the first frame fails, yet each call is counted, so the test can see that the
            // component is still stepped after its error.
            if (frames != 1) return;
            // Both writes come before the failure and must survive it: an error ends the step but
            // undoes nothing.
            written = 7;
            World.Store.SetInt("before fault", 1);
            switch (mode)
            {
                // The null-forgiving mark has no effect at run time, so a null target really is
                // dereferenced here.
                case "missing": target!.Translate(System.Numerics.Vector3.One); break;
                case "removed": _ = target!.Position; break;
                case "own": Explode(); break;
            }
        }

        /// <summary>
        /// A method of its own, so that its name can be looked for in the logged stack.
        /// </summary>
        private static void Explode() => throw new InvalidOperationException("gauge out of range");

        public IEnumerator<Wait> Blink()
        {
            // The wait moves the read of the target into a later frame, outside the call that
            // started the sequence.
            yield return Wait.Frame;
            _ = target!.Position;
        }
    }

    public sealed class Counter : Component
    {
        public int frames;
        protected override void OnFrame() => frames++;
    }

    [Theory]
    [InlineData("missing", "missing reference: field \"target\" is not set (SceneErrorTests.cs:")]
    [InlineData("removed", "object gone was removed")]
    public void A_scene_error_is_logged_once_naming_object_component_and_member_and_the_frame_goes_on(string mode, string what)
    {
        var t = new TestWorld();
        SceneObject gone = null!;
        t.Build(w => gone = w.CreateObject("gone"));
        t.World.Remove(gone);
        t.Step();
        // In the removed case the field is set, but to an object that left the world in the step
        // above; in the missing case it is null.
        var faulty = t.Add<Faulty>("gate", f => { f.mode = mode; f.target = mode == "removed" ? gone : null; });
        var next = t.Add<Counter>("next");

        t.Step();

        var line = Assert.Single(t.Log);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith($"scene error in gate/Faulty.OnFrame: {what}", line.Message);
        Assert.Equal(1, next.frames);
        Assert.Equal(7, faulty.written);
        Assert.Equal(1, t.Store.GetInt("before fault"));

        t.Step();
        // The second frame runs without failing, so the log still holds the one line from the
        // first.
        Assert.Single(t.Log);
        Assert.Equal(2, faulty.frames);
        Assert.Equal(2, next.frames);
        Assert.Equal(1, t.World.ErrorCount);
    }

    /// <summary>Trips every frame over one of two unset fields, in turn, or faults on its own.</summary>
    private sealed class Stumbler : Component
    {
        public SceneObject? left;
        public SceneObject? right;
        public bool own;
        public int frames;

        protected override void OnFrame()
        {
            frames++;
            if (own) throw new InvalidOperationException("gauge out of range");
            // Odd frames read right and even frames read left, so right is the first field
            // reported.
            if (frames % 2 == 0) left!.Translate(System.Numerics.Vector3.One);
            else right!.Translate(System.Numerics.Vector3.One);
        }
    }

    [Fact]
    public void A_missing_reference_hit_every_frame_is_logged_once_per_object_and_field_and_the_frames_go_on()
    {
        var t = new TestWorld();
        // Left unset, as a scene that forgot them leaves them.
        var first = t.Add<Stumbler>("first", s => (s.left, s.right) = (null, null));
        var second = t.Add<Stumbler>("second", s => (s.left, s.right) = (null, null));
        var faulting = t.Add<Stumbler>("faulting", s => s.own = true);

        // Each unset field is hit 90 times per component, and the faulting one throws 180 times.
        t.Step(180);

        // Order follows the frames: frame 1 logs right for both stumblers and then the fault,
        // frame 2 logs left for both. The text is cut down to its first line, without prefix and
        // source position, before comparing.
        Assert.Equal(
            [
                "first/Stumbler.OnFrame: missing reference: field \"right\"", "second/Stumbler.OnFrame: missing reference: field \"right\"",
                "faulting/Stumbler.OnFrame: InvalidOperationException: gauge out of range",
                "first/Stumbler.OnFrame: missing reference: field \"left\"", "second/Stumbler.OnFrame: missing reference: field \"left\"",
            ],
            t.Errors.Select(e => e.Message.Replace("scene error in ", "").Replace("fault in ", "").Split(" is not set")[0].Split(Environment.NewLine)[0]));
        // Two objects times two fields, plus one fault, makes 5.
        Assert.Equal(5, t.World.ErrorCount);
        Assert.Equal((180, 180, 180), (first.frames, second.frames, faulting.frames));
        // A copy is a component of its own: its first trip is logged.
        t.World.Copy(first.Object, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        // Any three frames in a row include an odd and an even one, so the copy trips over both
        // fields: 5 + 2 = 7.
        t.Step(3);
        Assert.Equal(7, t.Errors.Count());
    }

    [Fact]
    public void A_components_own_fault_is_logged_with_its_stack()
    {
        var t = new TestWorld();
        t.Add<Faulty>("pad", f => f.mode = "own");
        var next = t.Add<Counter>("next");

        t.Step(2);

        var line = Assert.Single(t.Errors);
        // The prefix is "fault in", not "scene error in", because the exception came from the
        // component's own code.
        Assert.StartsWith("fault in pad/Faulty.OnFrame: InvalidOperationException: gauge out of range", line.Message);
        Assert.Contains(nameof(Faulty) + ".Explode", line.Message);
        Assert.Equal(2, next.frames);
    }

    /// <summary>Three references, of which the scene sets only the first; each mode reads another.</summary>
    public sealed class Wired : Component
    {
        public SceneObject? first;
        public SceneObject? second;
        public Counter? third;
        public string mode = "";

        protected override void OnFrame()
        {
            // A set reference is read first, so the report has to pick out the field that was
            // really null instead of naming the first one in the method.
            var x = first!.Position.X;
            if (mode == "second") x += second!.Position.X;
            if (mode == "third") x += third!.frames;
            if (mode == "sequence") StartSequence(Later());
            _ = x;
        }

        private IEnumerator<Wait> Later()
        {
            yield return Wait.Frame;
            // By now OnFrame has returned, so the error must be reported under the name Later.
            _ = third!.frames;
        }
    }

    [Theory]
    [InlineData("second", "OnFrame", "second")]
    [InlineData("third", "OnFrame", "third")]
    [InlineData("sequence", "Later", "third")]
    public void A_missing_reference_names_the_unset_field_the_code_read(string mode, string member, string field)
    {
        var t = new TestWorld();
        SceneObject set = null!;
        t.Build(w => set = w.CreateObject("set"));
        t.Add<Wired>("wired", c => { c.first = set; c.mode = mode; });

        t.Step(3);

        // The unset field is read again as frames go on; only the first report is checked.
        var line = t.Errors.First();
        Assert.StartsWith($"scene error in wired/Wired.{member}: missing reference: field \"{field}\" is not set (SceneErrorTests.cs:", line.Message);
    }

    [Fact]
    public void An_error_in_a_sequence_step_names_the_sequence_and_ends_it()
    {
        var t = new TestWorld();
        SceneObject gone = null!;
        t.Build(w => gone = w.CreateObject("gone"));
        var faulty = t.Add<Faulty>("light", f => f.target = gone);
        // This run resumes in the coming step while the object is still there, reads its position
        // and ends without error.
        faulty.StartSequence(faulty.Blink());
        t.World.Remove(gone);
        // Removed at the end of the frame in which the sequence waits out its frame.
        t.Step();
        Assert.Empty(t.Errors);
        // The same code now starts with the object gone, so its read in the next frame fails.
        faulty.StartSequence(faulty.Blink());

        t.Step(5);

        // Five steps give one error: the failed sequence is dropped and not resumed again.
        var line = Assert.Single(t.Errors);
        Assert.Equal("scene error in light/Faulty.Blink: object gone was removed", line.Message);
        Assert.Empty(t.World.RunningSequences);
    }
}
