using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// The first gamepad as keys: the left stick and the d-pad are the arrow keys, the south button
/// is Enter, the east button backs out of the window's overlays, Start pauses. Each frame it
/// reports what went down and up, so the window feeds a gamepad where it feeds keys.
/// </summary>
internal sealed class GamepadInput
{
    // The stick counts as pushed past this, and as let go below the lower figure, so it does not chatter.
    private const float PushedAt = 0.55f;
    private const float ReleasedAt = 0.3f;

    private static readonly KeyboardKey[] Directions = [KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down];

    private readonly bool[] held = new bool[Directions.Length + 1];
    private readonly List<(KeyboardKey Key, bool Down)> edges = [];

    /// <summary>Start was pressed this frame.</summary>
    public bool PausePressed { get; private set; }

    /// <summary>The east button was pressed this frame.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>Keys the gamepad holds down now, by the keyboard key they stand for.</summary>
    public bool Holds(KeyboardKey key)
    {
        var i = Array.IndexOf(Directions, key);
        if (i >= 0) return held[i];
        return key == KeyboardKey.Enter && held[^1];
    }

    /// <summary>What the first pad reports in one frame; null is no pad.</summary>
    internal readonly record struct PadState(float StickX, float StickY, bool DpadLeft, bool DpadRight, bool DpadUp, bool DpadDown,
        bool South, bool StartPressed, bool EastPressed);

    /// <summary>Reads the pad; returns the key edges of this frame (none without a pad).</summary>
    public IReadOnlyList<(KeyboardKey Key, bool Down)> Poll()
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad)) return Update(null);
        return Update(new PadState(
            Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY),
            Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft), Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight),
            Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp), Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown),
            Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown),
            Raylib.IsGamepadButtonPressed(pad, GamepadButton.MiddleRight), Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceRight)));
    }

    /// <summary>Takes in one frame of the pad (null: none, which lets go of everything) and returns its key edges.</summary>
    internal IReadOnlyList<(KeyboardKey Key, bool Down)> Update(PadState? state)
    {
        edges.Clear();
        PausePressed = BackPressed = false;
        if (state is not { } p)
        {
            for (var i = 0; i < held.Length; i++) Set(i, false);
            return edges;
        }
        // The stick's y runs down: pushed up is negative.
        Set(0, p.DpadLeft || Stick(-p.StickX, held[0]));
        Set(1, p.DpadRight || Stick(p.StickX, held[1]));
        Set(2, p.DpadUp || Stick(-p.StickY, held[2]));
        Set(3, p.DpadDown || Stick(p.StickY, held[3]));
        Set(held.Length - 1, p.South);
        PausePressed = p.StartPressed;
        BackPressed = p.EastPressed;
        return edges;
    }

    private static bool Stick(float towards, bool wasHeld) => towards >= (wasHeld ? ReleasedAt : PushedAt);

    private void Set(int i, bool down)
    {
        if (held[i] == down) return;
        held[i] = down;
        edges.Add((i < Directions.Length ? Directions[i] : KeyboardKey.Enter, down));
    }
}
