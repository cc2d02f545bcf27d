/*
 * Plays one round of an animation clip for its animator. The constructor merges the clip's steps
 * and events into one list in time order, and each entry carries its own progress through the
 * play. The animator calls Advance with the total seconds since the trigger, first with 0 and then
 * on later frames. Advance invokes due events itself and sends due steps through Apply, which
 * starts a step with Begin, moves it with Tween and finishes it with Land. A play is not rewound:
 * for a restart or a new loop round the animator puts a fresh one in its place.
 */
using System.Numerics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Engine.Animation;

/// <summary>One running play of a clip on an animator: its clock and where each step stands.</summary>
internal sealed class ClipPlayback
{
    // Float frame times summed over a second miss 1.0 by a few ulps; a step due "now" must still land.
    private const double Slack = 1e-6;

    /// <summary>
    /// Only tweens pass through Running; events and instant steps go from Pending straight to Done.
    /// </summary>
    private enum Phase { Pending, Running, Done }

    private sealed class Entry
    {
        /// <summary>
        /// Place in the clip's own step or event list, with null entries counted, so an error names
        /// the step as the scene numbers it.
        /// </summary>
        public required int Index;
        public required float At;
        /// <summary>
        /// Exactly one of Step and Event is set.
        /// </summary>
        public AnimationStep? Step;
        public AnimationEvent? Event;
        public Phase Phase;
        /// <summary>
        /// Null until the step begins. The From values are read at that moment too, so a tween
        /// starts from whatever earlier steps left behind.
        /// </summary>
        public SceneObject? Target;
        public Vector3 FromVector;
        public Rgba FromColour;
        public Quaternion FromRotation;
    }

    private readonly Animator owner;
    private readonly Entry[] entries;

    public ClipPlayback(Animator owner, AnimationClip clip, long startFrame)
    {
        this.owner = owner;
        Clip = clip;
        StartFrame = startFrame;
        var list = new List<Entry>();
        // The copy fixes kind, timing and end values for this play even if the clip is edited
        // meanwhile. It is shallow, so target still refers to the same scene object.
        for (var i = 0; i < clip.steps.Count; i++)
            if (clip.steps[i] is { } s) list.Add(new Entry { Index = i, At = s.at, Step = s.Copy() });
        for (var i = 0; i < clip.events.Count; i++)
            if (clip.events[i] is { } e) list.Add(new Entry { Index = i, At = e.at, Event = e });
        // Stable by time, steps before events of the same moment, so an event sees its moment's changes.
        entries = [.. list.OrderBy(x => x.At).ThenBy(x => x.Event is null ? 0 : 1)];
    }

    public AnimationClip Clip { get; }

    /// <summary>The frame the trigger fired in: the clip's clock starts counting from the next frame.</summary>
    public long StartFrame { get; }

    public double Elapsed { get; private set; }

    /// <summary>
    /// Set when every entry is done, or early by Stop. A looping play stays in the animator's list
    /// with this true until its round is over.
    /// </summary>
    public bool IsDone { get; private set; }

    /// <summary>A looping play waits out the rest of its clip's length once its steps are done.</summary>
    public bool Loops => Clip.loop && Clip.Length > 0;

    public bool RoundIsOver => Elapsed + Slack >= Clip.Length;

    /// <summary>Moves the clip's clock to <paramref name="elapsed"/> seconds and applies what is due.</summary>
    public void Advance(double elapsed)
    {
        // Set before the IsDone check below, so a finished looping play keeps counting towards the
        // end of its round.
        Elapsed = elapsed;
        var allDone = true;
        foreach (var e in entries)
        {
            // Checked for each entry because an event can fire this clip's trigger again, which
            // stops this play in the middle of the walk; the remaining entries must then not run.
            if (IsDone) return;
            if (e.Phase == Phase.Done) continue;
            // Entries are sorted by time, so the first one not yet due ends the walk.
            if (elapsed + Slack < e.At)
            {
                allDone = false;
                break;
            }
            if (e.Event is { } ev)
            {
                // Marked before the call, so whatever the operation does, a later Advance skips
                // this event.
                e.Phase = Phase.Done;
                ev.operation.Invoke(owner.World, owner);
                continue;
            }
            var ok = owner.World.Invoke(owner, (Playback: this, Entry: e, Elapsed: elapsed), static (_, s) => s.Playback.Apply(s.Entry, s.Elapsed), static s => s.Playback.MemberName(s.Entry));
            // A false result ends the step, even a tween under way, so it is not tried again next
            // frame.
            if (!ok) e.Phase = Phase.Done;
            if (e.Phase != Phase.Done) allDone = false;
        }
        if (allDone) IsDone = true;
    }

    /// <summary>Ends the play where it stands; a flash under way gives its target its colour back.</summary>
    public void Stop()
    {
        // Tweens other than a flash keep the value they had reached: a linear MoveBy of 10 stopped
        // halfway and restarted begins at 5 and ends at 15. Stop has to come before the replacing
        // play's first Advance, or that play would record a blink's colour as the one to return
        // to.
        IsDone = true;
        foreach (var e in entries)
            if (e is { Phase: Phase.Running, Step.kind: AnimationStepKind.Flash, Target: { IsRemoved: false } target })
                SetColour(target, e.FromColour);
    }

    private string MemberName(Entry e) => $"clip {Clip.trigger}, step {e.Index} ({e.Step!.kind})";

    private void Apply(Entry e, double elapsed)
    {
        var step = e.Step!;
        if (e.Phase == Phase.Pending)
        {
            // Marked before anything can throw, so a broken step is reported once, not every frame.
            e.Phase = Phase.Done;
            var target = step.target ?? owner.Object;
            if (target.IsRemoved) throw new SceneError($"target {target.Name} was removed");
            e.Target = target;
            // False means an instant step that Begin has already applied; it stays Done.
            if (!Begin(e, step, target)) return;
            e.Phase = Phase.Running;
        }
        var target2 = e.Target!;
        // The target may have been removed since the step began, so this is checked on every call.
        if (target2.IsRemoved)
        {
            e.Phase = Phase.Done;
            throw new SceneError($"target {target2.Name} was removed");
        }
        var end = e.At + Math.Max(0f, step.duration);
        // One long frame can begin and land a step in the same call: at 1 s for 0.5 s, a clock
        // going from 0.9 to 1.6 comes straight here. Zero durations must also leave here, before
        // the division below.
        if (step.duration <= 0 || elapsed + Slack >= end)
        {
            e.Phase = Phase.Done;
            Land(e, step, target2);
            return;
        }
        // A step at 1 s lasting 2 s gives 0.25 when the clock reads 1.5. The lower clamp matters
        // because Slack lets a step begin a hair before its time.
        var t = (float)Math.Clamp((elapsed - e.At) / step.duration, 0, 1);
        Tween(e, step, target2, t);
    }

    /// <summary>Applies an instant step, or records where a tween starts; true for a tween.</summary>
    private static bool Begin(Entry e, AnimationStep step, SceneObject target)
    {
        switch (step.kind)
        {
            case AnimationStepKind.Show:
                target.Visible = true;
                return false;
            case AnimationStepKind.Hide:
                target.Visible = false;
                return false;
            case AnimationStepKind.Toggle:
                target.Visible = !target.Visible;
                return false;
            case AnimationStepKind.SetText:
                SetText(target, step.text);
                return false;
            case AnimationStepKind.MoveTo or AnimationStepKind.MoveBy:
                e.FromVector = GetPosition(target);
                return true;
            case AnimationStepKind.ScaleTo:
                e.FromVector = target.LocalScale;
                return true;
            case AnimationStepKind.ColourTo or AnimationStepKind.Flash:
                e.FromColour = GetColour(target);
                return true;
            case AnimationStepKind.RotateTo or AnimationStepKind.RotateBy:
                e.FromRotation = target.LocalRotation;
                return true;
            default:
                throw new SceneError($"unknown step kind {(int)step.kind}");
        }
    }

    private static void Tween(Entry e, AnimationStep step, SceneObject target, float t)
    {
        // OutBack takes k above 1 on the way, and Vector3.Lerp does not clamp, so moves and scales
        // really overshoot.
        var k = Eased(step.ease, t);
        switch (step.kind)
        {
            case AnimationStepKind.MoveTo:
                SetPosition(target, Vector3.Lerp(e.FromVector, step.vector, k));
                break;
            case AnimationStepKind.MoveBy:
                SetPosition(target, e.FromVector + step.vector * k);
                break;
            case AnimationStepKind.ScaleTo:
                target.LocalScale = Vector3.Lerp(e.FromVector, step.vector, k);
                break;
            case AnimationStepKind.ColourTo:
                SetColour(target, Rgba.Lerp(e.FromColour, step.colour, k));
                break;
            case AnimationStepKind.RotateTo or AnimationStepKind.RotateBy:
                target.LocalRotation = Quaternion.Slerp(e.FromRotation, EndRotation(e, step), k);
                break;
            case AnimationStepKind.Flash:
                // Each blink goes out to the flash colour and back in equal halves.
                var blinks = Math.Max(1, step.times);
                // Uses t rather than k, so a flash ignores its ease. With 2 blinks, t = 0.25 is
                // the first peak and t = 0.625 is halfway out on the second. A count below 1 still
                // blinks once.
                var phase = t * blinks % 1f;
                var towards = phase < 0.5f ? phase * 2 : (1 - phase) * 2;
                SetColour(target, Rgba.Lerp(e.FromColour, step.colour, towards));
                break;
        }
    }

    /// <summary>The exact end value, not the last interpolated one.</summary>
    private static void Land(Entry e, AnimationStep step, SceneObject target)
    {
        switch (step.kind)
        {
            case AnimationStepKind.MoveTo:
                SetPosition(target, step.vector);
                break;
            case AnimationStepKind.MoveBy:
                SetPosition(target, e.FromVector + step.vector);
                break;
            case AnimationStepKind.ScaleTo:
                target.LocalScale = step.vector;
                break;
            case AnimationStepKind.ColourTo:
                SetColour(target, step.colour);
                break;
            case AnimationStepKind.Flash:
                // A flash ends on the colour it started from, not on the step's colour.
                SetColour(target, e.FromColour);
                break;
            case AnimationStepKind.RotateTo or AnimationStepKind.RotateBy:
                target.LocalRotation = EndRotation(e, step);
                break;
        }
    }

    /// <summary>
    /// RotateBy multiplies on the right of the starting rotation, which makes the turn about the
    /// target's own axes. It works from the recorded start, so repeated calls do not add up.
    /// </summary>
    private static Quaternion EndRotation(Entry e, AnimationStep step) =>
        step.kind == AnimationStepKind.RotateTo
            ? EulerMath.FromEuler(step.vector)
            : e.FromRotation * EulerMath.FromEuler(step.vector);

    /// <summary>
    /// Each curve gives 0 at t = 0 and 1 at t = 1. Halfway, OutQuad gives 0.75 and OutBack about
    /// 1.09.
    /// </summary>
    internal static float Eased(AnimationEase ease, float t)
    {
        switch (ease)
        {
            case AnimationEase.OutQuad:
                return 1 - (1 - t) * (1 - t);
            case AnimationEase.OutBack:
                const float c1 = 1.70158f;
                const float c3 = c1 + 1;
                var u = t - 1;
                return 1 + c3 * u * u * u + c1 * u * u;
            default:
                return t;
        }
    }

    // A widget is placed by its offset on the screen, not by its object's transform.
    private static Vector3 GetPosition(SceneObject target) =>
        target.GetComponent<Widget>() is { } w ? new Vector3(w.offset, 0) : target.LocalPosition;

    private static void SetPosition(SceneObject target, Vector3 value)
    {
        if (target.GetComponent<Widget>() is { } w) w.offset = new Vector2(value.X, value.Y);
        else target.MoveToLocal(value);
    }

    /// <summary>
    /// A look wins over a widget here and in SetColour; the two must choose alike, or a flash would
    /// restore a colour it read elsewhere.
    /// </summary>
    private static Rgba GetColour(SceneObject target) =>
        target.Look is { } look ? look.Colour : WidgetToColour(target).colour;

    private static void SetColour(SceneObject target, Rgba value)
    {
        if (target.Look is { } look) look.Colour = value;
        else WidgetToColour(target).colour = value;
    }

    private static Widget WidgetToColour(SceneObject target) =>
        target.GetComponent<Widget>() ?? throw new SceneError($"{target.Name} has no look and no widget to colour");

    /// <summary>
    /// The first match wins: text label, then button, then look.
    /// </summary>
    private static void SetText(SceneObject target, string text)
    {
        if (target.GetComponent<TextLabel>() is { } label) label.text = text;
        else if (target.GetComponent<Button>() is { } button) button.label = text;
        else if (target.Look is { } look) look.Text = text;
        else throw new SceneError($"{target.Name} has no text label, button or look to write \"{text}\" on");
    }
}
