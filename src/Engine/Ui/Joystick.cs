using System.Numerics;

namespace Gatebreaker.Engine.Ui;

/// <summary>An on-screen joystick: horizontal and vertical values from -1 to 1, 0 and 0 when untouched.</summary>
public class Joystick : Widget
{
    /// <summary>Snap the horizontal value to -1, 0 or 1.</summary>
    public bool snapX;
    public bool snapY;
    /// <summary>Values whose size is below this read 0.</summary>
    public float deadZone = 0.1f;

    public float Horizontal { get; internal set; }

    public float Vertical { get; internal set; }

    public Vector2 Direction => new(Horizontal, Vertical);
}
