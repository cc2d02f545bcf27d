using System.Numerics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Runner;

/// <summary>
/// Two gates side by side across the lane. Their seam never lies on the line a runner who does
/// not steer runs along (the spawn's z): that runner meets exactly one of them. On the first
/// levels the one on the line is the better gate; later, pairs marked <see cref="alternate"/> put
/// the worse one there, so those must be steered round. The gates keep their sides; only the seam moves.
/// </summary>
public sealed class GatePair : Component
{
    public velocidade runner = null!;
    public SceneObject better = null!;
    public SceneObject worse = null!;
    /// <summary>The world z a runner who never steers keeps.</summary>
    public float line;
    /// <summary>The lane's gate edges along world z: the larger (left) and the smaller (right).</summary>
    public float leftEdge;
    public float rightEdge;
    /// <summary>How far the seam stays from the line: more than half the runner's trigger and the gates' gap.</summary>
    public float margin = 0.45f;
    /// <summary>Up to this runner level the better gate is on the line.</summary>
    public int forgivingLevels = 3;
    /// <summary>From the level after <see cref="forgivingLevels"/>, the worse gate is on the line.</summary>
    public bool alternate;
    /// <summary>The gap left between the two gates.</summary>
    public float gap = 0.04f;

    private bool placed;

    /// <summary>The gate a runner who never steers meets, once the pair is placed.</summary>
    public SceneObject? OnTheLine { get; private set; }

    // The runner's level is read in its start step, so the pair is placed in the first frame step.
    protected override void OnFrame()
    {
        if (placed) return;
        placed = true;
        OnTheLine = alternate && runner.nivel > forgivingLevels ? worse : better;
        var other = OnTheLine == better ? worse : better;
        // The gate on the line keeps its side of the lane; the seam goes to the other side of the line.
        var onLeft = OnTheLine.Position.Z > other.Position.Z;
        var seam = onLeft ? line - margin : line + margin;
        var (left, right) = onLeft ? (OnTheLine, other) : (other, OnTheLine);
        Span(left, seam, leftEdge);
        Span(right, rightEdge, seam);
        RestFrameSteps();
    }

    private void Span(SceneObject gate, float from, float to)
    {
        var at = gate.Position;
        gate.Position = new Vector3(at.X, at.Y, (from + to) / 2);
        var scale = gate.LocalScale;
        gate.LocalScale = new Vector3(scale.X, scale.Y, Math.Max(0.05f, to - from - gap));
    }
}
