using System.Numerics;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Scenes;
using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// Feeds the engine's primary pointer from the first touch where there is one, else from the left
/// mouse button. Raylib polls state, so a press and release between two frames would be lost:
/// GLFW's sticky buttons (<see cref="GlfwInput"/>) tell of it, and it is pushed as a tap.
/// </summary>
internal sealed class PointerBackend(GlfwInput? glfw)
{
    private bool touching;
    private bool down;
    private bool pressed;
    private bool released;
    private bool tapped;

    public Vector2 Position { get; private set; }

    public bool Down => down;

    /// <summary>The button went down this frame, or down and up since the last one.</summary>
    public bool PressedNow => pressed || tapped;

    /// <summary>The button went up this frame, or went down and up since the last one: a click.</summary>
    public bool Clicked => released || tapped;

    /// <summary>Told of everything pushed to the world, for a recording of the session; null records nothing.</summary>
    public Cli.IInputRecorder? Recorder { get; set; }

    /// <summary>Reads the mouse button once a frame, after raylib's poll, whether or not the world is told.</summary>
    public void Poll()
    {
        pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        var wasDown = glfw?.LeftWasDown() ?? false;
        tapped = wasDown && !pressed && !released && !Raylib.IsMouseButtonDown(MouseButton.Left);
    }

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
        if (mouse != Position) Move(world, mouse);
        Position = mouse;
        if (pressed) Set(world, true);
        if (released) Set(world, false);
        if (tapped && !down)
        {
            Set(world, true);
            Set(world, false);
        }
    }

    /// <summary>Tracks where the mouse or touch is without telling the world (the pause overlay has it).</summary>
    public void Follow() => Position = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();

    /// <summary>Lets go (the pause menu opened): nothing stays held underneath it.</summary>
    public void Release(World world) => Set(world, false);

    private void Move(World world, Vector2 at)
    {
        world.Pointer.PushMove(at);
        Recorder?.Pointer(PointerOp.Move, at);
    }

    private void Set(World world, bool on)
    {
        world.Pointer.PushMove(Position);
        if (on == down) return;
        down = on;
        if (on) world.Pointer.PushDown(Position);
        else world.Pointer.PushUp();
        world.Trace.Emit("input", TraceBus.F("op", on ? "down" : "up"), TraceBus.F("object", null), TraceBus.F("at", Position));
        Recorder?.Pointer(on ? PointerOp.Down : PointerOp.Up, Position);
    }
}

/// <summary>What the window's pointer told the world: a move, a press or a release.</summary>
public enum PointerOp { Move, Down, Up }
