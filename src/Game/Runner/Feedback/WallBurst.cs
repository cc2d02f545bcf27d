using System.Numerics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Runner.Feedback;

/// <summary>
/// A wall the runner smashes bursts into pieces of its own colour that fly forwards and out,
/// tumble, fall and shrink away; the wall itself is hidden at once. The runner plays the sound.
/// </summary>
public sealed class WallBurst : Component
{
    public string otherTag = "Player";
    public int pieces = 8;
    public float lifetime = 0.9f;
    public float speed = 3.5f;

    private const float Gravity = 12;

    private readonly List<Piece> flying = [];
    private float time = -1;

    private sealed record Piece(SceneObject Object, Vector3 Velocity, Vector3 Spin, Vector3 Scale);

    // A course holds hundreds of walls: one that is not bursting costs the frame nothing.
    protected override void OnCreate() => RestFrameSteps();

    protected override void OnTriggerContact(SceneObject other)
    {
        if (time >= 0 || other.Tag != otherTag || !Object.Visible) return;
        time = 0;
        WakeFrameSteps();
        Object.Visible = false;
        var colour = Object.Look?.Colour ?? Rgba.White;
        var centre = Object.Position;
        var size = Object.LossyScale;
        // A spread of its own, so the pieces take no draws from the game's random numbers.
        var spread = new Random(HashCode.Combine(centre.X, centre.Z));
        float Spread(float min, float max) => min + (float)spread.NextDouble() * (max - min);
        for (var i = 0; i < pieces; i++)
        {
            var across = (i + 0.5f) / pieces - 0.5f;
            var piece = World.CreateObject($"{Object.Name} piece");
            piece.Look = new Look { Shape = Shape.Cube, Colour = i % 3 == 0 ? Lighter(colour) : colour };
            var scale = new Vector3(size.X * Spread(0.6f, 1f), size.Y * Spread(0.3f, 0.5f), size.Z / pieces * Spread(1f, 1.6f));
            piece.LocalScale = scale;
            piece.Position = centre + new Vector3(0, Spread(-0.2f, 0.2f) * size.Y, across * size.Z);
            var velocity = new Vector3(Spread(0.6f, 1.4f), Spread(0.8f, 1.6f), across * 2.2f + Spread(-0.3f, 0.3f)) * speed;
            var spin = new Vector3(Spread(-720, 720), Spread(-720, 720), Spread(-720, 720));
            flying.Add(new Piece(piece, velocity, spin, scale));
        }
    }

    protected override void OnFrame()
    {
        if (time < 0) return;
        var dt = World.Time.DeltaTime;
        time += dt;
        var shrink = Math.Clamp(1 - (time - lifetime * 0.5f) / (lifetime * 0.5f), 0, 1);
        for (var i = 0; i < flying.Count; i++)
        {
            var p = flying[i];
            var velocity = p.Velocity - new Vector3(0, Gravity * time, 0);
            p.Object.MoveTo(p.Object.Position + velocity * dt);
            p.Object.Rotate(p.Spin * dt);
            p.Object.LocalScale = p.Scale * shrink;
        }
        if (time < lifetime) return;
        foreach (var p in flying) World.Remove(p.Object);
        flying.Clear();
        RestFrameSteps();
    }

    private static Rgba Lighter(Rgba c) => Rgba.Lerp(c, Rgba.White, 0.35f) with { A = c.A };
}
