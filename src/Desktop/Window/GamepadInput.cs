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

    /// <summary>Reads the pad; returns the key edges of this frame (none without a pad).</summary>
    public IReadOnlyList<(KeyboardKey Key, bool Down)> Poll()
    {
        edges.Clear();
        PausePressed = BackPressed = false;
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad))
        {
            for (var i = 0; i < held.Length; i++) Set(i, false);
            return edges;
        }
        var x = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
        var y = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
        Set(0, Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft) || Stick(-x, held[0]));
        Set(1, Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight) || Stick(x, held[1]));
        Set(2, Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp) || Stick(-y, held[2]));
        Set(3, Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown) || Stick(y, held[3]));
        Set(held.Length - 1, Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown));
        PausePressed = Raylib.IsGamepadButtonPressed(pad, GamepadButton.MiddleRight);
        BackPressed = Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceRight);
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
