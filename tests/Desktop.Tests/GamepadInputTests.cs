/*
 * Feeds hand-made pad states to GamepadInput, one Update for each frame, and checks the key edges
 * that come back, the keys held, and the pause, back and named button state. Each test keeps one
 * GamepadInput throughout, so what it expects depends on the states fed before and the calls can't
 * be reordered. Stick builds a state with no button pressed, and Edges turns an answer into text
 * such as "+Right".
 */
using Gatebreaker.Desktop.Window;
using Raylib_cs;
using Pad = Gatebreaker.Desktop.Window.GamepadInput.PadState;

namespace Gatebreaker.Desktop.Tests;

/// <summary>The first gamepad read as the keys it stands for, frame by frame.</summary>
public class GamepadInputTests
{
    private static Pad Stick(float x, float y) => new(x, y, false, false, false, false, false, false, false);

    private static string Edges(IReadOnlyList<(KeyboardKey Key, bool Down)> edges) =>
        string.Join(" ", edges.Select(e => (e.Down ? "+" : "-") + e.Key));

    [Fact]
    public void The_stick_pushes_an_arrow_past_055_and_lets_it_go_only_below_03()
    {
        var pad = new GamepadInput();
        string[] frames =
        [
            Edges(pad.Update(Stick(0.5f, 0))),
            Edges(pad.Update(Stick(0.6f, 0))),
            Edges(pad.Update(Stick(0.35f, 0))),
            Edges(pad.Update(Stick(0.25f, 0))),
            Edges(pad.Update(Stick(0, -0.9f))),
            Edges(pad.Update(Stick(-0.7f, 0.8f))),
        ];

        // 0.35 lies between the two limits, so Right stays down without an edge until 0.25 lets it
        // go. In the last frame the stick crosses from up to down, and Up is let go before Down is
        // pressed.
        Assert.Equal(["", "+Right", "", "-Right", "+Up", "+Left -Up +Down"], frames);
        Assert.True(pad.Holds(KeyboardKey.Left) && pad.Holds(KeyboardKey.Down) && !pad.Holds(KeyboardKey.Right));
    }

    [Fact]
    public void The_dpad_and_south_button_are_arrows_and_Enter_start_pauses_east_backs_out_and_a_lost_pad_lets_go()
    {
        var pad = new GamepadInput();

        Assert.Equal("+Left +Enter", Edges(pad.Update(new Pad(0, 0, true, false, false, false, true, false, false))));
        Assert.True(pad.Holds(KeyboardKey.Enter));
        // Left and Enter are still held, so no edge comes; pause and back show only as flags.
        Assert.Equal("", Edges(pad.Update(new Pad(0, 0, true, false, false, false, true, true, true))));
        Assert.True(pad.PausePressed && pad.BackPressed);
        Assert.Equal("-Left -Enter", Edges(pad.Update(null)));
        Assert.False(pad.PausePressed || pad.BackPressed);
    }

    [Fact]
    public void The_face_buttons_shoulders_and_triggers_are_keys_of_their_own_beside_what_they_stand_for()
    {
        var pad = new GamepadInput();
        string Buttons() => string.Join(" ", pad.ButtonEdges.Select(e => (e.Down ? "+" : "-") + e.Name));
        // Bits: A, B, X, Y, LB, RB, LT, RT.
        var south = new Pad(0, 0, false, false, false, false, true, false, false, Buttons: 0b1);

        Assert.Equal("+Enter", Edges(pad.Update(south)));
        Assert.Equal("+PadA", Buttons());
        // Bits 0, 2 and 7 are set: A was down already, so only X and RT give edges.
        pad.Update(south with { Buttons = 0b1000_0101 });
        Assert.Equal("+PadX +PadRT", Buttons());
        Assert.True(pad.HoldsButton("PadX") && pad.HoldsButton("PadA") && !pad.HoldsButton("PadY"));
        pad.Update(null);
        Assert.Equal("-PadA -PadX -PadRT", Buttons());
        Assert.False(pad.HoldsButton("PadX"));
    }
}
