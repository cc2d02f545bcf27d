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
    private Vector2 pressAt;
    private Vector2 releaseAt;
    private double? pressTime;

    /// <summary>Held during this frame (a press released within the frame counts as held).</summary>
    public bool Held { get; private set; }

    public bool PressedThisFrame { get; private set; }

    public bool ReleasedThisFrame { get; private set; }

    /// <summary>Position in pixels of the view, from its top left corner.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>
    /// The game time the latest press was made at: where its pusher knows it (a script's line,
    /// the moment the window read it, which may lie between two of the game's frames), else the
    /// time of the frame that took it.
    /// </summary>
    public double PressTime { get; private set; }

    /// <summary>Where the latest press began.</summary>
    public Vector2 PressPosition { get; private set; }

    /// <summary>Where the latest release happened.</summary>
    public Vector2 ReleasePosition { get; private set; }

    /// <summary>Movement this frame; in the frame of a press, from the press position.</summary>
    public Vector2 Delta { get; private set; }

    /// <summary>The pointer is still down at the end of this frame's input (false in the frame of a tap).</summary>
    public bool DownAfterFrame { get; private set; }

    /// <summary>The drag of the pointer: while down, and in the frame of its release (ending at the release position).</summary>
    public PointerDrag? Drag =>
        DownAfterFrame ? new PointerDrag(PressPosition, Position, Delta)
        : ReleasedThisFrame ? new PointerDrag(PressPosition, ReleasePosition, Delta)
        : null;

    /// <summary>
    /// A release and a press came this frame and the pointer is down again: the release ended an
    /// earlier press. A press and a release of one frame with the pointer up at the end are a tap.
    /// </summary>
    internal bool ReleaseBeforePress => PressedThisFrame && ReleasedThisFrame && DownAfterFrame;

    public void PushMove(Vector2 at)
    {
        Check(at);
        position = at;
    }

    /// <summary>The pointer goes down at a pixel of the view.</summary>
    /// <param name="at">Where, in pixels of the view.</param>
    /// <param name="time">The game time the press was made at, when the pusher knows it.</param>
    public void PushDown(Vector2 at, double? time = null)
    {
        Check(at);
        position = at;
        if (down) return;
        down = true;
        pressAt = at;
        pressedPending = true;
        pressTime = time;
    }

    /// <summary>Gives a press pushed without its time the host's time of reading it.</summary>
    internal void StampPress(double time)
    {
        if (pressedPending) pressTime ??= time;
    }

    public void PushUp()
    {
        if (!down) return;
        down = false;
        releaseAt = position;
        releasedPending = true;
    }

    internal void Sample(double now)
    {
        var previous = Position;
        PressedThisFrame = pressedPending;
        ReleasedThisFrame = releasedPending;
        Held = down || pressedPending;
        DownAfterFrame = down;
        Position = position;
        if (pressedPending)
        {
            PressPosition = pressAt;
            PressTime = pressTime ?? now;
        }
        if (releasedPending) ReleasePosition = releaseAt;
        Delta = Position - (PressedThisFrame ? PressPosition : previous);
        pressedPending = releasedPending = false;
        pressTime = null;
    }

    private static void Check(Vector2 at)
    {
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Y))
            throw new ArgumentException($"pointer position {at} is not a finite pixel position", nameof(at));
    }
}
