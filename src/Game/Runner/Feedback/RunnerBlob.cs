using System.Numerics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Runner.Feedback;

/// <summary>
/// The runner's visible body: a soft blob on the track whose width follows the size the HUD
/// shows (the runner's counter), springing to each new size so it squashes and stretches as it
/// grows or shrinks, bobbing while it runs, with a shadow under it. It only reads the runner.
/// </summary>
public sealed class RunnerBlob : Component
{
    public velocidade runner = null!;
    /// <summary>The shadow on the track; scaled with the blob's width.</summary>
    public SceneObject? shadow;
    /// <summary>Lifted to ride on top of the blob.</summary>
    public SceneObject? hammer;
    /// <summary>World height of the track's surface.</summary>
    public float groundHeight;
    /// <summary>Width at size 1X.</summary>
    public float baseDiameter = 0.45f;
    /// <summary>The widest the blob gets, so the camera keeps seeing past it.</summary>
    public float maxDiameter = 1.7f;

    // A lightly damped spring: it overshoots a little, which reads as a squash and a wobble.
    private const float Stiffness = 140;
    private const float Damping = 13;

    private float diameter;
    private float growth;
    private float bob;

    protected override void OnStart() => diameter = Target();

    protected override void OnFrame()
    {
        var dt = World.Time.DeltaTime;
        growth += ((Target() - diameter) * Stiffness - growth * Damping) * dt;
        diameter = Math.Max(0, diameter + growth * dt);

        // Growing stretches the blob upwards, shrinking squashes it; the volume stays.
        var stretch = Math.Clamp(growth / Math.Max(diameter, 0.25f) * 0.12f, -0.35f, 0.45f);
        if (runner.ligado == 1) bob += dt * 13;
        var run = runner.ligado == 1 ? 0.05f * MathF.Sin(bob) : 0;
        var height = diameter * 0.82f * (1 + stretch + run);
        var width = diameter / MathF.Sqrt(Math.Max(0.2f, 1 + stretch + run));

        var at = runner.Object.Position;
        // Following is motion, not a teleport.
        Object.MoveTo(new Vector3(at.X, groundHeight + height / 2, at.Z));
        Object.LocalScale = new Vector3(width, height, width);
        if (shadow != null)
        {
            shadow.MoveTo(new Vector3(at.X, groundHeight + 0.004f, at.Z));
            shadow.LocalScale = new Vector3(width * 1.35f, 1, width * 1.35f);
        }
        if (hammer != null) hammer.MoveTo(new Vector3(at.X, groundHeight + height + 0.25f, at.Z));
    }

    /// <summary>Width for the counter the HUD shows: the blob's volume grows with it, easing into the cap.</summary>
    public float Target() => Diameter(runner.contador, baseDiameter, maxDiameter);

    public static float Diameter(float size, float baseDiameter, float maxDiameter)
    {
        if (!(size > 0)) return 0;
        var d = baseDiameter * MathF.Cbrt(size);
        var knee = maxDiameter * 0.7f;
        if (d <= knee) return d;
        var room = maxDiameter - knee;
        return knee + room * (1 - MathF.Exp(-(d - knee) / room));
    }
}
