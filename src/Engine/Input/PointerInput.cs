using System.Numerics;

namespace Gatebreaker.Engine.Input;

/// <summary>
/// The primary pointer (first mouse button or first touch). Backends push what happened; the
/// engine samples it once at the start of every frame, so a press and a release pushed within one
/// frame both count.
/// </summary>
public sealed class PointerInput
{
    private bool down;
    private bool pressedPending;
    private bool releasedPending;
    private Vector2 position;

    /// <summary>Held during this frame.</summary>
    public bool Held { get; private set; }

    public bool PressedThisFrame { get; private set; }

    public bool ReleasedThisFrame { get; private set; }

    /// <summary>Position in pixels of the view, from its top left corner.</summary>
    public Vector2 Position { get; private set; }

    public void PushMove(Vector2 at) => position = at;

    public void PushDown(Vector2 at)
    {
        position = at;
        if (down) return;
        down = true;
        pressedPending = true;
    }

    public void PushUp()
    {
        if (!down) return;
        down = false;
        releasedPending = true;
    }

    internal void Sample()
    {
        PressedThisFrame = pressedPending;
        ReleasedThisFrame = releasedPending;
        Held = down || pressedPending;
        Position = position;
        pressedPending = releasedPending = false;
    }
}
