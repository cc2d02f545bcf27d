/*
 * Checks how key and pointer events pushed between frames become the state read after a step. The
 * tests push raw events, call Step to gather them into one frame, then read the result. Being held
 * carries over into later frames until the release, while the pressed and released marks last one
 * frame.
 */
using System.Numerics;
using Gatebreaker.Engine.Input;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Ui;

public class InputSamplingTests
{
    [Fact]
    public void Keys_are_held_pressed_and_released_per_frame_and_a_tap_within_a_frame_counts()
    {
        var t = new TestWorld();
        var keys = t.World.Keys;

        keys.PushDown("Left");
        t.Step();
        // Reading "left" after pushing "Left" shows that key names ignore case.
        Assert.True(keys.Held("Left") && keys.Pressed("left"));
        Assert.False(keys.Released("Left") || keys.Held("Right"));

        t.Step();
        Assert.True(keys.Held("Left"));
        Assert.False(keys.Pressed("Left"));

        keys.PushUp("Left");
        keys.PushDown("Enter");
        keys.PushUp("Enter");
        t.Step();
        Assert.True(keys.Released("Left"));
        Assert.False(keys.Held("Left"));
        // Enter went down and up before the step, so this frame reports all three states at once;
        // the next reports none.
        Assert.True(keys.Pressed("Enter") && keys.Released("Enter") && keys.Held("Enter"));

        t.Step();
        Assert.False(keys.Held("Enter") || keys.Pressed("Enter") || keys.Released("Enter"));
    }

    [Fact]
    public void An_unknown_key_name_is_refused_with_the_name()
    {
        var keys = new TestWorld().World.Keys;
        var e = Assert.Throws<ArgumentException>(() => keys.PushDown("Lefty"));
        Assert.Contains("\"Lefty\"", e.Message);
        // Reading a state checks the name too, and an empty one is refused.
        Assert.Throws<ArgumentException>(() => keys.Held(""));
        Assert.True(KeyboardInput.IsKnown("7") && KeyboardInput.IsKnown("q") && KeyboardInput.IsKnown("Escape"));
    }

    [Fact]
    public void The_pointer_keeps_its_press_position_and_moves_of_one_frame_add_up()
    {
        var t = new TestWorld();
        var pointer = t.World.Pointer;

        pointer.PushDown(new Vector2(10, 10));
        pointer.PushMove(new Vector2(15, 12));
        t.Step();
        Assert.Equal(new Vector2(10, 10), pointer.PressPosition);
        // Counted from the press: (15, 12) - (10, 10) = (5, 2).
        Assert.Equal(new Vector2(5, 2), pointer.Delta);

        pointer.PushMove(new Vector2(20, 20));
        pointer.PushMove(new Vector2(30, 25));
        t.Step();
        // Counted from (15, 12), where the last frame ended: moves of (5, 8) and (10, 5) add up to
        // (15, 13).
        Assert.Equal(new Vector2(15, 13), pointer.Delta);
        Assert.True(pointer.Held && !pointer.PressedThisFrame);

        Assert.Throws<ArgumentException>(() => pointer.PushMove(new Vector2(float.NaN, 0)));
    }
}
