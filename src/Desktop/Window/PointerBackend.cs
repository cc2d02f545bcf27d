using System.Numerics;
using Gatebreaker.Engine;
using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// Feeds the engine's primary pointer from the first touch where there is one, else from the left
/// mouse button. Raylib polls state, so a press and release inside one frame is not seen.
/// </summary>
internal sealed class PointerBackend
{
    private bool touching;
    private bool down;

    public Vector2 Position { get; private set; }

    public bool Down => down;

    public void Push(World world)
    {
        if (Raylib.GetTouchPointCount() > 0)
        {
            touching = true;
            Position = Raylib.GetTouchPosition(0);
            Set(world, true);
            return;
        }
        if (touching)
        {
            touching = false;
            Set(world, false);
        }
        // Only a real move is pushed, so that a scripted pointer keeps its place while the mouse rests.
        var mouse = Raylib.GetMousePosition();
        if (mouse != Position) world.Pointer.PushMove(mouse);
        Position = mouse;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Set(world, true);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Set(world, false);
    }

    /// <summary>Tracks where the mouse or touch is without telling the world (the pause overlay has it).</summary>
    public void Follow() => Position = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();

    /// <summary>Lets go (the pause menu opened): nothing stays held underneath it.</summary>
    public void Release(World world) => Set(world, false);

    private void Set(World world, bool on)
    {
        world.Pointer.PushMove(Position);
        if (on == down) return;
        down = on;
        if (on) world.Pointer.PushDown(Position);
        else world.Pointer.PushUp();
    }
}
