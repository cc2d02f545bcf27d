using System.Numerics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// Our world is left-handed (+x right, +y up, +z forward); raylib's is right-handed. Mirroring z
/// on the way in keeps world-left on screen-left, as <see cref="Camera.WorldToScreen"/> has it.
/// A model matrix is mirrored on both sides, so its handedness (and the triangle winding of the
/// primitives) is kept. Matrices come out in raylib's layout.
/// </summary>
internal static class ViewMapping
{
    public static Vector3 ToRaylib(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>The mirrored rotation: S·R·S with S = diag(1, 1, -1).</summary>
    public static Quaternion ToRaylib(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>Raylib-space model matrix of an object: <paramref name="local"/> (in the primitive's frame) first.</summary>
    public static Matrix4x4 Model(Vector3 position, Quaternion rotation, Vector3 scale, Matrix4x4 local)
    {
        var m = local * Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(ToRaylib(rotation))
            * Matrix4x4.CreateTranslation(ToRaylib(position));
        return Matrix4x4.Transpose(m);
    }

    public static Matrix4x4 Model(SceneObject obj, Matrix4x4 local) => Model(obj.Position, obj.Rotation, obj.LossyScale, local);

    public static Matrix4x4 View(Camera camera)
    {
        var eye = camera.Object.Position;
        return Raymath.MatrixLookAt(ToRaylib(eye), ToRaylib(eye + camera.Object.Forward), ToRaylib(camera.Object.Up));
    }

    public static Matrix4x4 Projection(Camera camera, Vector2 view) =>
        Raymath.MatrixPerspective(camera.fieldOfView * MathF.PI / 180f, view.X / Math.Max(1f, view.Y), camera.near, camera.far);

    /// <summary>A raylib-layout matrix times a column vector.</summary>
    public static Vector4 Apply(Matrix4x4 m, Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);

    /// <summary>Where raylib will draw a world point: pixel from the top left (for checking the mapping).</summary>
    public static Vector2 ProjectThroughRaylib(Camera camera, Vector3 world, Vector2 view)
    {
        var eyeSpace = Apply(View(camera), new Vector4(ToRaylib(world), 1));
        var clip = Apply(Projection(camera, view), eyeSpace);
        return new Vector2((clip.X / clip.W + 1) * 0.5f * view.X, (1 - clip.Y / clip.W) * 0.5f * view.Y);
    }
}
