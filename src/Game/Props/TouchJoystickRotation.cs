#nullable disable
using System.Numerics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Props;

/// <summary>
/// Aims `Object` with the on-screen joystick in the x-y plane and turns the component's own
/// object round to face the way the stick leans. The stick's horizontal value enters the angle
/// unscaled: only the vertical one is multiplied up to degrees.
/// </summary>
public sealed class TouchJoystickRotation : Component
{
    public Joystick joystick;
    /// <summary>The aimed object (it hides the component's own <see cref="Component.Object"/>, which is reached as base.Object).</summary>
    public new SceneObject Object;
    private Vector2 ObjectRotation;
    private float ObjectRotation2;
    private float ObjectRotation3;
    public bool FacingRight = true;

    protected override void OnFrame()
    {
        var h = joystick.Horizontal;
        var v = joystick.Vertical;
        ObjectRotation = new Vector2(h, v);
        ObjectRotation3 = h;
        if (FacingRight)
        {
            ObjectRotation2 = h + 90 * v;
            Aimed().EulerAngles = new Vector3(0, 0, ObjectRotation2);
        }
        else
        {
            ObjectRotation2 = h - 90 * v;
            Aimed().EulerAngles = new Vector3(0, 180, -ObjectRotation2);
        }
        if (ObjectRotation3 < 0 && FacingRight || ObjectRotation3 > 0 && !FacingRight) Flip();
    }

    private void Flip()
    {
        FacingRight = !FacingRight;
        base.Object.Rotate(new Vector3(0, 180, 0));
    }

    private SceneObject Aimed() => Object ?? throw new SceneError($"{nameof(Object)} is not set");

    /// <summary>The last joystick values, horizontal and vertical.</summary>
    public Vector2 LastStick => ObjectRotation;

    /// <summary>The last aim angle in degrees.</summary>
    public float LastAngle => ObjectRotation2;
}
