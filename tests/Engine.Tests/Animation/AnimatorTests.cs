/*
 * Checks how an Animator plays its clips, in a TestWorld whose frames are stepped by hand. A
 * typical test builds an object with a clip, fires a trigger, steps some frames or seconds, then
 * reads the object, the record of firings or the trace. Steps due at time zero apply inside Fire
 * itself, while later steps and events wait for the frame that passes their time. A test that
 * needs a world builds its own, so they share no state and can run in any order.
 */
using System.Numerics;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Stands in for a game component whose operation a clip event calls.</summary>
    public sealed class Hammer : Component
    {
        /// <summary>
        /// Game time of each call, in call order, so a test can check both how often and when an
        /// event ran.
        /// </summary>
        public readonly List<float> swings = [];

        /// <summary>
        /// Clip events reach this by name through BoundOperation; the tests take the name with
        /// nameof, so a rename carries over.
        /// </summary>
        public void martelada001() => swings.Add(World.Time.Now);
    }

    /// <summary>
    /// Builds an object named Gate whose one clip answers to "on", and steps one frame so the
    /// animator is in the running world before the test fires it. The red look gives colour steps a
    /// known start. Without steps the clip is empty, which is enough for tests that look at the
    /// firings alone.
    /// </summary>
    private static (TestWorld T, Animator Animator) WithClip(params AnimationStep[] steps)
    {
        var t = new TestWorld(frameTime: 1f / 60);
        var animator = t.Add<Animator>("Gate", a => a.clips.Add(new AnimationClip { trigger = "on", steps = [.. steps] }));
        animator.Object.Look = new Look { Colour = new Rgba(1, 0, 0) };
        t.Step();
        return (t, animator);
    }

    [Fact]
    public void A_trigger_with_no_clip_is_recorded_and_changes_nothing()
    {
        // This clip would hide the object if "off" started it by mistake, so the object staying
        // visible shows that no clip matched.
        var (t, animator) = WithClip(new AnimationStep { kind = AnimationStepKind.Hide });
        var obj = animator.Object;
        obj.LocalPosition = new Vector3(1, 2, 3);

        animator.Fire("off");
        t.StepSeconds(1);

        Assert.Equal(["off"], animator.Fired);
        var record = Assert.Single(t.TraceOf("trigger"));
        Assert.Equal("Gate", record["object"]);
        Assert.Equal("off", record["name"]);
        Assert.True(obj.Visible);
        Assert.Equal(new Vector3(1, 2, 3), obj.LocalPosition);
        Assert.Equal(new Rgba(1, 0, 0), obj.Look!.Colour);
        Assert.False(animator.IsPlaying("off"));
        Assert.Empty(t.Errors);
    }

    [Theory]
    // one letter a frame: how many times "on" is fired in it -> the trace's lines, one letter
    // each in order: "f" a firing, "e" the line that says it goes on every frame, "r" the end of
    // such a run (told by the frames after it)
    [InlineData("1", "f")]
    [InlineData("1111111111", "fer")]
    [InlineData("1010101", "ffff")]
    [InlineData("11110001111", "ferfer")]
    [InlineData("2", "ff")]
    [InlineData("2222", "ffer")]
    [InlineData("1122", "fer")]
    public void A_trigger_fired_again_every_frame_is_traced_when_it_starts_once_more_as_it_repeats_and_when_it_stops(string frames, string traced)
    {
        var (t, animator) = WithClip(new AnimationStep { kind = AnimationStepKind.Hide });
        var played = 0;
        var runs = new List<(int Frames, long Last)>();
        var inRow = 0;
        // The two dots add frames without a firing, so a run still going at the end of the string
        // gets closed and traced. A dot minus '0' is -2, so the inner loop does not run for it.
        foreach (var frame in frames + "..")
        {
            for (var i = 0; i < frame - '0'; i++, played++)
            {
                // Shown again before each firing, or the hide left by the previous one would pass
                // the check below.
                animator.Object.Visible = true;
                animator.Fire("on");
                // Each firing still plays the clip from its start.
                Assert.False(animator.Object.Visible);
            }
            // Works out the expected runs apart from the animator: two or more frames in a row
            // with a firing, closed by the first frame without one, so the last frame is the one
            // before now. "1010101" never gets past one in a row and gives no run, while
            // "11110001111" gives two runs of 4 frames.
            if (frame is '.' or '0' && inRow > 1) runs.Add((inRow, t.World.Time.Frame - 1));
            inRow = frame is '.' or '0' ? 0 : inRow + 1;
            t.Step();
        }

        // Turns the trace back into the letters of the test data: 'r' for a trigger_run record,
        // 'e' for a trigger record with every_frame set, 'f' for a plain one.
        var lines = t.Trace.Where(r => r.Kind is "trigger" or "trigger_run").Select(r => r.Kind == "trigger_run" ? 'r' : r["every_frame"] is true ? 'e' : 'f');
        Assert.Equal(traced, string.Concat(lines));
        Assert.Equal(runs, t.TraceOf("trigger_run").Select(r => ((int)r["frames"]!, (long)r["last_frame"]!)));
        Assert.Equal(played, animator.FireCount);
        Assert.Equal(played, animator.TimesFired("on"));
        // The history holds 32 firings at most, whereas the counts above cover all of them.
        Assert.Equal(Enumerable.Repeat("on", Math.Min(played, 32)), animator.Fired);
        Assert.Equal("on", animator.LastFired);
    }

    [Fact]
    public void A_controller_that_goes_away_mid_run_tells_the_run_as_it_goes()
    {
        var (t, animator) = WithClip();
        for (var i = 0; i < 5; i++)
        {
            animator.Fire("on");
            t.Step();
        }
        // The loop steps once after its fifth firing, so the clock is already one frame past the
        // last frame of the run.
        var last = t.World.Time.Frame - 1;
        // Removal comes before any quiet frame could end the run, so the record has to come from
        // the animator going away.
        t.World.Remove(animator.Object);
        t.Step();

        var run = Assert.Single(t.TraceOf("trigger_run"));
        Assert.Equal(("on", 5, last), ((string?)run["name"], (int?)run["frames"], (long?)run["last_frame"]));
    }

    [Fact]
    public void The_latest_firings_are_kept_in_order_and_each_trigger_keeps_its_count()
    {
        var (_, animator) = WithClip();
        // Cycles through t0 to t6. Of the numbers 0 to 99, 15 leave remainder 0 (0, 7, up to 98)
        // and 14 leave remainder 6 (6, 13, up to 97), which gives the counts below. The counts go
        // on past the 32 firings that the history keeps.
        var fired = Enumerable.Range(0, 100).Select(i => $"t{i % 7}").ToList();
        foreach (var trigger in fired) animator.Fire(trigger);

        Assert.Equal(fired.TakeLast(32), animator.Fired);
        Assert.Equal(100, animator.FireCount);
        Assert.Equal(15, animator.TimesFired("t0"));
        Assert.Equal(14, animator.TimesFired("t6"));
        Assert.Equal(0, animator.TimesFired("t7"));
    }

    public static TheoryData<AnimationStepKind, float> TweenCases()
    {
        // Four kinds by three frame lengths make 12 cases. Frames of 0.07 and 0.3 s do not fall on
        // the tween's end at 1.0 s, so the last frame overshoots it and the value must still land
        // on the target.
        var data = new TheoryData<AnimationStepKind, float>();
        foreach (var kind in new[] { AnimationStepKind.MoveTo, AnimationStepKind.MoveBy, AnimationStepKind.ScaleTo, AnimationStepKind.ColourTo })
            foreach (var frame in new[] { 1f / 60, 0.07f, 0.3f })
                data.Add(kind, frame);
        return data;
    }

    [Theory]
    [MemberData(nameof(TweenCases))]
    public void A_tween_is_part_way_during_its_duration_and_lands_exactly_at_the_end(AnimationStepKind kind, float frameTime)
    {
        // The tween runs from 0.1 s to 1.0 s after the firing.
        var (t, animator) = WithClip(new AnimationStep
        {
            kind = kind,
            at = 0.1f,
            duration = 0.9f,
            vector = new Vector3(0.3f, 7.1f, -2.7f),
            colour = new Rgba(0.2f, 0.9f, 0.4f, 0.5f),
        });
        var obj = animator.Object;
        obj.LocalPosition = new Vector3(1, 1, 1);
        t.FrameTime = frameTime;
        // Reads the property that this kind of step changes. Both move kinds share the last case.
        object Value() => kind switch
        {
            AnimationStepKind.ScaleTo => obj.LocalScale,
            AnimationStepKind.ColourTo => obj.Look!.Colour,
            _ => obj.LocalPosition,
        };
        var start = Value();
        // MoveBy adds the vector to the start of (1, 1, 1), giving 1.3, 8.1 and -1.7; MoveTo and
        // ScaleTo end on the vector itself. The comparison with this end has no tolerance.
        object end = kind switch
        {
            AnimationStepKind.MoveBy => new Vector3(1.3f, 8.1f, -1.7f),
            AnimationStepKind.ColourTo => new Rgba(0.2f, 0.9f, 0.4f, 0.5f),
            _ => new Vector3(0.3f, 7.1f, -2.7f),
        };

        animator.Fire("on");
        // At 0.6 s the tween is 0.5 s into its 0.9 s, so the value must have left the start
        // without reaching the end.
        t.StepSeconds(0.6);
        var middle = Value();
        Assert.NotEqual(start, middle);
        Assert.NotEqual(end, middle);
        Assert.True(animator.IsPlaying("on"));

        // Brings the total to 1.0 s plus one spare frame, so the end is passed whatever the frame
        // length.
        t.StepSeconds(0.4 + frameTime);
        Assert.Equal(end, Value());
        Assert.False(animator.IsPlaying("on"));
    }

    [Fact]
    public void Show_hide_and_toggle_happen_at_their_times_and_the_first_at_once()
    {
        var (t, animator) = WithClip(
            new AnimationStep { kind = AnimationStepKind.Hide, at = 0 },
            new AnimationStep { kind = AnimationStepKind.Show, at = 0.5f },
            new AnimationStep { kind = AnimationStepKind.Toggle, at = 1f });
        var obj = animator.Object;

        animator.Fire("on");
        // No frame has been stepped since Fire, so the step at time zero was applied within the
        // call.
        Assert.False(obj.Visible);
        t.StepSeconds(0.45);
        Assert.False(obj.Visible);
        // This reaches 0.55 s, past the Show at 0.5. The next half second reaches 1.05 s, past the
        // Toggle at 1, which hides the object because it was visible by then.
        t.StepSeconds(0.1);
        Assert.True(obj.Visible);
        t.StepSeconds(0.5);
        Assert.False(obj.Visible);
    }

    [Fact]
    public void Several_hide_and_show_steps_passed_in_one_long_frame_apply_in_time_order()
    {
        // The steps are listed against their time order, and one frame of 1 s passes both. Applied
        // in list order they would leave the object hidden; in time order the Show at 0.2 comes
        // last.
        var (t, animator) = WithClip(
            new AnimationStep { kind = AnimationStepKind.Show, at = 0.2f },
            new AnimationStep { kind = AnimationStepKind.Hide, at = 0.1f });
        t.FrameTime = 1f;

        animator.Fire("on");
        t.Step();

        Assert.True(animator.Object.Visible);
    }

    [Fact]
    public void An_event_calls_its_bound_operation_at_its_time_and_a_removed_target_is_reported_without_stopping_the_clip()
    {
        var t = new TestWorld(frameTime: 0.05f);
        Hammer hammer = null!;
        SceneObject gone = null!;
        Animator animator = null!;
        t.Build(w =>
        {
            hammer = w.CreateObject("Hammer").AddComponent<Hammer>();
            gone = w.CreateObject("Glass");
            animator = w.CreateObject("Arm").AddComponent<Animator>();
            // The step on the object that gets removed and the move start at the same time, 0.1 s,
            // so the move ending at its target shows that the missing object did not hold up the
            // rest of the clip.
            animator.clips.Add(new AnimationClip
            {
                trigger = "swing",
                steps =
                [
                    new AnimationStep { kind = AnimationStepKind.Hide, target = gone, at = 0.1f },
                    new AnimationStep { kind = AnimationStepKind.MoveTo, at = 0.1f, duration = 0.2f, vector = new Vector3(0, 5, 0) },
                ],
                events = [new AnimationEvent { at = 0.25f, operation = new BoundOperation { target = hammer.Object, component = nameof(Hammer), operation = nameof(Hammer.martelada001) } }],
            });
        });
        t.Step();
        // Removed before the clip is fired, so the Hide step finds its target gone when its time
        // comes.
        t.World.Remove(gone);
        t.Step();
        var firedAt = t.World.Time.Now;

        animator.Fire("swing");
        // 0.2 s is short of the event at 0.25 s. The next 0.1 s passes it, and the 0.5 s after
        // that would reveal a second call.
        t.StepSeconds(0.2);
        Assert.Empty(hammer.swings);
        t.StepSeconds(0.1);
        t.StepSeconds(0.5);

        var swing = Assert.Single(hammer.swings);
        // An event runs in the frame that passes its time, so it can be late by up to one frame of
        // 0.05 s; the extra 0.001 absorbs rounding.
        Assert.Equal(firedAt + 0.25f, swing, 0.051f);
        var error = Assert.Single(t.Errors);
        Assert.Contains("Arm/Animator", error.Message);
        Assert.Contains("swing", error.Message);
        Assert.Contains("Glass", error.Message);
        Assert.Equal(new Vector3(0, 5, 0), animator.Object.LocalPosition);
    }

    [Fact]
    public void A_time_scale_of_zero_holds_a_clip_where_it_stands()
    {
        var (t, animator) = WithClip(new AnimationStep { kind = AnimationStepKind.ColourTo, duration = 1, colour = Rgba.Black });
        var look = animator.Object.Look!;

        animator.Fire("on");
        t.StepSeconds(0.5);
        t.World.TimeScale = 0;
        var held = look.Colour;
        // 120 frames of 1/60 s are 2 s, more than the clip's full length, so a clip that ignored
        // the time scale would have reached black.
        t.Step(120);
        Assert.Equal(held, look.Colour);
        Assert.NotEqual(Rgba.Black, held);

        t.World.TimeScale = 1;
        // With the 0.5 s before the hold this makes 1.1 s of playing, past the clip's end at 1 s.
        t.StepSeconds(0.6);
        Assert.Equal(Rgba.Black, look.Colour);
    }

    [Fact]
    public void A_flash_blinks_to_white_and_back_and_a_restart_midway_still_ends_on_the_colour_it_had()
    {
        var red = new Rgba(1, 0, 0);
        // Two blinks in 0.4 s take 0.2 s each, so the colour is white at 0.1 s and red again at
        // 0.2 s. With frames of 0.05 s those are the second and the fourth frame.
        var (t, animator) = WithClip(new AnimationStep { kind = AnimationStepKind.Flash, duration = 0.4f, times = 2 });
        t.FrameTime = 0.05f;
        var look = animator.Object.Look!;

        animator.Fire("on");
        t.Step(2);
        Assert.Equal(Rgba.White, look.Colour);
        t.Step(2);
        Assert.Equal(red, look.Colour);
        t.Step();
        Assert.NotEqual(red, look.Colour);

        // Fired while the colour lies between red and white. The flash must still end on red, not
        // on the blend showing at the restart.
        animator.Fire("on");
        t.Step(2);
        Assert.Equal(Rgba.White, look.Colour);
        t.StepSeconds(0.4);
        Assert.Equal(red, look.Colour);
    }

    [Fact]
    public void Colour_and_text_steps_reach_a_widget_when_the_object_has_no_look()
    {
        var t = new TestWorld();
        // The object has a label but no look, so the steps have to work on the label: the text,
        // the colour and, for MoveBy, the offset instead of the object's position.
        var label = t.Add<TextLabel>("Level");
        var animator = label.Object.AddComponent<Animator>();
        animator.clips.Add(new AnimationClip
        {
            trigger = "in",
            steps =
            [
                new AnimationStep { kind = AnimationStepKind.SetText, text = "LEVEL 3" },
                new AnimationStep { kind = AnimationStepKind.ColourTo, duration = 0.2f, colour = new Rgba(0, 1, 0) },
                new AnimationStep { kind = AnimationStepKind.MoveBy, duration = 0.2f, vector = new Vector3(0, -40, 0) },
            ],
        });
        t.Step();

        animator.Fire("in");
        t.StepSeconds(0.3);

        Assert.Equal("LEVEL 3", label.text);
        Assert.Equal(new Rgba(0, 1, 0), label.colour);
        Assert.Equal(new Vector2(0, -40), label.offset);
        Assert.Equal(Vector3.Zero, label.Object.LocalPosition);
    }

    [Fact]
    public void A_copy_plays_on_its_own_objects_and_shares_no_running_state()
    {
        var t = new TestWorld();
        SceneObject template = null!;
        t.Build(w =>
        {
            template = w.CreateTemplate("Pad");
            var light = w.CreateTemplate("Light", template);
            var a = template.AddComponent<Animator>();
            // The step points at the template's own child. In a copy it must point at that copy's
            // child, or firing one pad would hide the light of the template.
            a.clips.Add(new AnimationClip { trigger = "on", steps = [new AnimationStep { kind = AnimationStepKind.Hide, target = light }] });
        });
        var first = t.World.Copy(template, Vector3.Zero, Quaternion.Identity);
        var second = t.World.Copy(template, Vector3.UnitX, Quaternion.Identity);
        t.Step();

        first.GetComponent<Animator>()!.Fire("on");
        t.Step();

        Assert.False(first.Children[0].Visible);
        Assert.True(second.Children[0].Visible);
        Assert.True(template.Children[0].Visible);
        // The record of firings also belongs to one animator: firing the first copy adds nothing
        // to the second or to the template.
        Assert.Empty(second.GetComponent<Animator>()!.Fired);
        Assert.Empty(template.GetComponent<Animator>()!.Fired);
    }

    [Fact]
    public void A_clip_that_fires_its_own_trigger_at_once_is_stopped_with_a_scene_error_not_a_crash()
    {
        var t = new TestWorld();
        var animator = t.Add<Animator>("Loop");
        // The event calls Fire with the trigger of its own clip and sets no time, so the calls
        // nest inside the first Fire; the error is there without another frame being stepped.
        animator.clips.Add(new AnimationClip
        {
            trigger = "go",
            events = [new AnimationEvent { operation = new BoundOperation { target = animator.Object, component = nameof(Animator), operation = nameof(Animator.Fire), textArgument = "go" } }],
        });
        t.Step();

        animator.Fire("go");

        Assert.Contains(t.Errors, e => e.Message.Contains("trigger go was fired 16 times over"));
        // One entry is the test's own firing, the other 16 came from the event.
        Assert.Equal(17, animator.Fired.Count);
    }

    [Theory]
    [InlineData(0f, new[] { 0f, 1f, 2f })]
    [InlineData(0.25f, new[] { 0.25f, 1.25f, 2.25f })]
    public void A_looping_clip_keeps_the_period_its_length_gives(float eventAt, float[] expected)
    {
        var t = new TestWorld(frameTime: 1f / 60);
        var hammer = t.Add<Hammer>("Player");
        var animator = t.Add<Animator>("Hammer", a => a.clips.Add(new AnimationClip
        {
            trigger = "swing",
            loop = true,
            length = 1,
            events = [new AnimationEvent { at = eventAt, operation = new BoundOperation { target = hammer.Object, component = nameof(Hammer), operation = nameof(Hammer.martelada001) } }],
        }));
        t.Step();

        animator.Fire("swing");
        // 2.5 s covers the laps starting at 0, 1 and 2 s, so an event at 0 or at 0.25 s runs three
        // times.
        t.StepSeconds(2.5);

        Assert.Equal(expected.Length, hammer.swings.Count);
        for (var i = 0; i < expected.Length; i++)
            Assert.InRange(hammer.swings[i] - hammer.swings[0], expected[i] - expected[0] - 0.02f, expected[i] - expected[0] + 0.02f);
        Assert.True(animator.IsPlaying("swing"));
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData(AnimationEase.Linear)]
    [InlineData(AnimationEase.OutQuad)]
    [InlineData(AnimationEase.OutBack)]
    public void Every_ease_starts_at_zero_and_ends_at_one(AnimationEase ease)
    {
        Assert.Equal(0f, ClipPlayback.Eased(ease, 0), 5);
        Assert.Equal(1f, ClipPlayback.Eased(ease, 1), 5);
        // Linear gives exactly 0.5 at the halfway point, hence "at least"; the two Out eases run
        // ahead of it.
        Assert.True(ClipPlayback.Eased(ease, 0.5f) >= 0.5f);
    }
}
