using System.Numerics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Rendering;

/// <summary>
/// Where a world text sits: on the face of its board (an object whose look is a box) that is
/// turned towards the eye, upright along the board's most upright side, and no wider or taller
/// than that face leaves room for. It is measured on the board as it is now, so a board that
/// shrinks or goes takes its words with it, and one seen from behind still reads left to right.
/// </summary>
public readonly record struct BoardText(Vector3 Centre, Vector3 Right, Vector3 Up, Vector3 Normal, float FaceWidth, float FaceHeight)
{
    /// <summary>The share of the face's width and height that words may take.</summary>
    public const float WidthShare = 0.9f, HeightShare = 0.8f;

    /// <summary>The face of <paramref name="board"/> that <paramref name="eye"/> reads; null when its look is no box.</summary>
    public static BoardText? On(SceneObject board, Vector3 eye)
    {
        if (board.Look is not { Shape: Shape.Cube }) return null;
        var scale = Vector3.Abs(board.LossyScale);
        var rotation = board.Rotation;
        Span<Vector3> axes = [Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation), Vector3.Transform(Vector3.UnitZ, rotation)];
        Span<float> sizes = [scale.X, scale.Y, scale.Z];
        var thin = sizes[0] <= sizes[1] && sizes[0] <= sizes[2] ? 0 : sizes[1] <= sizes[2] ? 1 : 2;
        var (a, b) = ((thin + 1) % 3, (thin + 2) % 3);
        var (up, across) = MathF.Abs(axes[a].Y) >= MathF.Abs(axes[b].Y) ? (a, b) : (b, a);
        var normal = axes[thin] * (Vector3.Dot(eye - board.Position, axes[thin]) < 0 ? -1 : 1);
        var upward = axes[up] * (axes[up].Y < 0 ? -1 : 1);
        // Our world is left-handed: looking along -normal, this is to the right.
        var right = Vector3.Cross(normal, upward);
        return new BoardText(board.Position + normal * (sizes[thin] / 2), right, upward, normal, sizes[across], sizes[up]);
    }

    /// <summary>The height to set <paramref name="text"/> at: its own <paramref name="size"/>, shrunk to fit the face.</summary>
    public float Fit(string text, float size, Func<string, float, float> width)
    {
        var height = MathF.Min(size, HeightShare * FaceHeight);
        if (height <= 0) return 0;
        var wide = width(text, height);
        if (wide > WidthShare * FaceWidth) height *= WidthShare * FaceWidth / wide;
        return height;
    }
}
