using System.Numerics;

namespace Gatebreaker.Engine.Scenes;

/// <summary>Euler angles in degrees, applied z first, then x, then y, about the fixed axes.</summary>
public static class EulerMath
{
    private const float Deg = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg, degrees.X * Deg, degrees.Z * Deg);

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Elements of the rotation matrix R = Ry * Rx * Rz (column vectors).
        var r02 = 2 * (q.X * q.Z + q.W * q.Y);
        var r10 = 2 * (q.X * q.Y + q.W * q.Z);
        var r11 = 1 - 2 * (q.X * q.X + q.Z * q.Z);
        var r12 = 2 * (q.Y * q.Z - q.W * q.X);
        var r22 = 1 - 2 * (q.X * q.X + q.Y * q.Y);
        float x, y, z;
        if (MathF.Abs(r12) < 0.99999f)
        {
            x = MathF.Asin(-r12);
            y = MathF.Atan2(r02, r22);
            z = MathF.Atan2(r10, r11);
        }
        else
        {
            // Looking straight up or down: fold the roll into the yaw.
            var r00 = 1 - 2 * (q.Y * q.Y + q.Z * q.Z);
            var r20 = 2 * (q.X * q.Z - q.W * q.Y);
            x = r12 < 0 ? MathF.PI / 2 : -MathF.PI / 2;
            y = MathF.Atan2(-r20, r00);
            z = 0;
        }
        return new Vector3(Wrap(x / Deg), Wrap(y / Deg), Wrap(z / Deg));
    }

    /// <summary>The rotation that turns +z onto <paramref name="forward"/> with +y as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-10f)
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var basis = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        return d >= 359.9999f ? 0 : d;
    }
}
