/*
 * Tests how a pointer drag is delivered to widgets that implement IDragHandler. The widget under
 * the press becomes the drag's target and keeps it until the release; OnDrag is called in frames
 * where the pointer moved and OnDragEnd once at the end. Two Pad widgets record what they get, so
 * each test can check both the receiver and the one that must stay untouched. MoveTo runs a frame
 * of its own, while PushMove only queues the move for the next Step.
 */
using System.Numerics;
using Gatebreaker.Engine.Input;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Ui;

public class DragTests
{
    /// <summary>A panel that takes the pointer and writes down the drags it gets.</summary>
    public sealed class Pad : Widget, IDragHandler
    {
        public List<PointerDrag> drags = [];
        public List<PointerDrag> ends = [];

        public void OnDrag(PointerDrag drag) => drags.Add(drag);
        public void OnDragEnd(PointerDrag drag) => ends.Add(drag);
    }

    // Two 200x200 pads: one with its top left at (0,0), one at (400,0).
    private static (TestWorld, Pad, Pad) Scene()
    {
        var t = new TestWorld();
        // With anchor and pivot both zero, offset and size give the pad's rectangle directly in
        // screen pixels.
        var left = t.Add<Pad>("left", p => { p.anchor = Vector2.Zero; p.pivot = Vector2.Zero; p.size = new(200, 200); });
        var right = t.Add<Pad>("right", p => { p.anchor = Vector2.Zero; p.pivot = Vector2.Zero; p.offset = new(400, 0); p.size = new(200, 200); });
        t.Step();
        return (t, left, right);
    }

    [Fact]
    public void A_drag_goes_to_the_widget_under_the_press_with_the_press_and_end_positions()
    {
        var (t, left, right) = Scene();

        t.PointerDown(new Vector2(100, 100));
        t.Step();
        t.Step(); // held still: no drag call
        t.MoveTo(new Vector2(130, 90));
        t.MoveTo(new Vector2(450, 80)); // over the other pad now: the drag stays with the first
        // A drag holds the press position, the current position and the movement since the last
        // frame: from (130, 90) to (450, 80) is (320, -10).
        Assert.Equal(new PointerDrag(new(100, 100), new(450, 80), new(320, -10)), t.World.Pointer.Drag);
        Assert.Same(left.Object, t.World.Ui.DragTarget);
        t.PointerUp();
        t.Step();

        Assert.Equal(
            [new PointerDrag(new(100, 100), new(130, 90), new(30, -10)), new PointerDrag(new(100, 100), new(450, 80), new(320, -10))],
            left.drags);
        // The pointer did not move in the release frame, so the last value is zero.
        Assert.Equal([new PointerDrag(new(100, 100), new(450, 80), Vector2.Zero)], left.ends);
        Assert.Empty(right.drags);
        Assert.Empty(right.ends);
        Assert.Null(t.World.Ui.DragTarget);
        Assert.Equal(left.ends[0], t.World.Pointer.Drag); // the ended drag, for the frame of the release
        t.Step();
        Assert.Null(t.World.Pointer.Drag);
    }

    [Fact]
    public void A_drag_that_ends_where_it_began_still_ends_and_a_tap_is_a_drag_too()
    {
        var (t, left, _) = Scene();

        // A tap without movement gives an end but no OnDrag call, which is why drags below holds
        // only the second gesture.
        t.Click(new Vector2(50, 50));
        t.PointerDown(new Vector2(60, 60));
        // Press, move and release all fall in one Step here. The movement (10, 20) goes to OnDrag,
        // and the end that follows in the same frame reports zero.
        t.World.Pointer.PushMove(new Vector2(70, 80));
        t.PointerUp();
        t.Step();

        Assert.Equal([new PointerDrag(new(60, 60), new(70, 80), new(10, 20))], left.drags);
        Assert.Equal(
            [new PointerDrag(new(50, 50), new(50, 50), Vector2.Zero), new PointerDrag(new(60, 60), new(70, 80), Vector2.Zero)],
            left.ends);
    }

    [Fact]
    public void A_press_over_nothing_drags_nothing_and_a_hidden_widget_is_not_hit()
    {
        var (t, left, right) = Scene();
        right.Object.Visible = false;
        t.Step();

        // The first start is in the gap between the pads, x 200 to 400, and the second on the
        // hidden right pad. Both then move onto the left pad, which must not pick up a drag it
        // wasn't pressed for.
        foreach (var start in new[] { new Vector2(300, 100), new Vector2(500, 100) })
        {
            t.PointerDown(start);
            t.Step();
            t.MoveTo(new Vector2(100, 100));
            t.PointerUp();
            t.Step();
        }

        Assert.Empty(left.drags);
        Assert.Empty(left.ends);
        Assert.Empty(right.drags);
        Assert.Empty(right.ends);
    }

    [Fact]
    public void A_release_and_a_new_press_in_one_frame_end_the_old_drag_and_start_the_next()
    {
        var (t, left, right) = Scene();
        t.PointerDown(new Vector2(100, 100));
        t.Step();

        // Move, release and new press share the next Step, so they must be handled in order: the
        // old drag has to end at (120, 100) and not at the new press, (500, 100).
        t.World.Pointer.PushMove(new Vector2(120, 100));
        t.PointerUp();
        t.PointerDown(new Vector2(500, 100));
        t.Step();
        t.PointerUp();
        t.Step();

        Assert.Equal([new PointerDrag(new(100, 100), new(120, 100), new(20, 0))], left.drags);
        Assert.Equal([new PointerDrag(new(100, 100), new(120, 100), Vector2.Zero)], left.ends);
        Assert.Equal([new PointerDrag(new(500, 100), new(500, 100), Vector2.Zero)], right.ends);
    }
}
