using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// The first gamepad as keys: the left stick and the d-pad are the arrow keys, the south button
/// is Enter, the east button backs out of the window's overlays, Start pauses. Each frame it
/// reports what went down and up, so the window feeds a gamepad where it feeds keys. Its face
/// buttons, shoulders and triggers are keys of their own as well ("PadA" ... "PadRT"), which the
/// player may bind a play key to.
/// </summary>
internal sealed class GamepadInput
{
    // The stick counts as pushed past this, and as let go below the lower figure, so it does not chatter.
    private const float PushedAt = 0.55f;
    private const float ReleasedAt = 0.3f;

    private static readonly KeyboardKey[] Directions = [KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down];

    private readonly bool[] held = new bool[Directions.Length + 1];
    private readonly List<(KeyboardKey Key, bool Down)> edges = [];
    private readonly List<(string Name, bool Down)> buttonEdges = [];
    private int buttonsHeld;

    /// <summary>raylib's buttons for <see cref="Engine.Input.KeyboardInput.PadButtons"/>, in its order: bit i of <see cref="PadState.Buttons"/> is button i.</summary>
    private static readonly GamepadButton[] Buttons =
    [
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.LeftTrigger2, GamepadButton.RightTrigger2,
    ];

    /// <summary>The pad's buttons that went down or up this frame, by their own key names.</summary>
    public IReadOnlyList<(string Name, bool Down)> ButtonEdges => buttonEdges;

    /// <summary>Whether the pad holds the button of this key name now.</summary>
    public bool HoldsButton(string name)
    {
        var i = IndexOfButton(name);
        return i >= 0 && (buttonsHeld & (1 << i)) != 0;
    }

    private static int IndexOfButton(string name)
    {
        for (var i = 0; i < Engine.Input.KeyboardInput.PadButtons.Count; i++)
            if (Engine.Input.KeyboardInput.PadButtons[i] == name) return i;
        return -1;
    }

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
        bool South, bool StartPressed, bool EastPressed, int Buttons = 0);

    /// <summary>Reads the pad; returns the key edges of this frame (none without a pad).</summary>
    public IReadOnlyList<(KeyboardKey Key, bool Down)> Poll()
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad)) return Update(null);
        var buttons = 0;
        for (var i = 0; i < Buttons.Length; i++)
            if (Raylib.IsGamepadButtonDown(pad, Buttons[i])) buttons |= 1 << i;
        return Update(new PadState(
            Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY),
            Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft), Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight),
            Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp), Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown),
            Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown),
            Raylib.IsGamepadButtonPressed(pad, GamepadButton.MiddleRight), Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceRight), buttons));
    }

    /// <summary>Takes in one frame of the pad (null: none, which lets go of everything) and returns its key edges.</summary>
    internal IReadOnlyList<(KeyboardKey Key, bool Down)> Update(PadState? state)
    {
        edges.Clear();
        buttonEdges.Clear();
        PausePressed = BackPressed = false;
        SetButtons(state?.Buttons ?? 0);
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

    private void SetButtons(int now)
    {
        for (var i = 0; i < Buttons.Length; i++)
        {
            var bit = 1 << i;
            if ((now & bit) == (buttonsHeld & bit)) continue;
            buttonEdges.Add((Engine.Input.KeyboardInput.PadButtons[i], (now & bit) != 0));
        }
        buttonsHeld = now;
    }

    private static bool Stick(float towards, bool wasHeld) => towards >= (wasHeld ? ReleasedAt : PushedAt);

    private void Set(int i, bool down)
    {
        if (held[i] == down) return;
        held[i] = down;
        edges.Add((i < Directions.Length ? Directions[i] : KeyboardKey.Enter, down));
    }
}
