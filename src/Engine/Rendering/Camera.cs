using System.Numerics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward axis. The main camera is the first
/// active one tagged "MainCamera", else the first active one.
/// </summary>
public class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float near = 0.1f;
    public float far = 2000f;
    public Rgba background = new(0.55f, 0.78f, 0.95f);

    public Matrix4x4 View()
    {
        var eye = Object.Position;
        return Matrix4x4.CreateLookAtLeftHanded(eye, eye + Object.Forward, Object.Up);
    }

    public Matrix4x4 Projection(Vector2 view) =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fieldOfView * MathF.PI / 180f, view.X / Math.Max(1f, view.Y), near, far);

    /// <summary>Pixel position (from the top left) of a world point, and its depth; depth ≤ 0 is behind the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world, Vector2 view)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), View() * Projection(view));
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, 0);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector3((ndc.X + 1) * 0.5f * view.X, (1 - ndc.Y) * 0.5f * view.Y, clip.W);
    }

    /// <summary>The ray from the camera through a pixel of the view.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel, Vector2 view)
    {
        var ndcX = pixel.X / view.X * 2 - 1;
        var ndcY = 1 - pixel.Y / view.Y * 2;
        var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var aspect = view.X / Math.Max(1f, view.Y);
        var local = Vector3.Normalize(new Vector3(ndcX * tan * aspect, ndcY * tan, 1));
        return (Object.Position, Vector3.Normalize(Vector3.Transform(local, Object.Rotation)));
    }

    /// <summary>The world point at <paramref name="depth"/> along the ray through a pixel.</summary>
    public Vector3 ScreenToWorld(Vector2 pixel, float depth, Vector2 view)
    {
        var (origin, direction) = ScreenPointToRay(pixel, view);
        var forwardPart = Vector3.Dot(direction, Object.Forward);
        return origin + direction * (depth / Math.Max(1e-6f, forwardPart));
    }
}
