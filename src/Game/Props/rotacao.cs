#nullable disable
using System.Numerics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Props;

/// <summary>
/// Turns its object about the vertical axis to the joystick's direction. At rest (both values
/// +0) the arc tangent of +0 over -0 is half a turn, so the object faces 180 degrees.
/// </summary>
public sealed class rotacao : Component
{
    /// <summary>Degrees in a radian, as the turn has always used it.</summary>
    public const float DegreesPerRadian = 57.29578f;

    public Joystick joystick;
    public float y;

    protected override void OnFrame()
    {
        var h = joystick.Horizontal;
        var v = joystick.Vertical;
        var angle = MathF.Atan2(v, -h) * DegreesPerRadian;
        Object.EulerAngles = new Vector3(0, angle, 0);
    }
}
