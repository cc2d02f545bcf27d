using System.Numerics;
using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// The game's icon, drawn by code so that the window, the desktop entry and every package show the
/// same picture at any size: the orange blob on the lane, running at a "+" gate, under a blue sky.
/// </summary>
public static class GameIcon
{
    /// <summary>The icon as straight RGBA bytes, row by row from the top, <paramref name="size"/> pixels square.</summary>
    public static byte[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 1024);
        const int samples = 4;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Four by four samples a pixel: smooth edges without a renderer.
                var sum = Vector4.Zero;
                for (var sy = 0; sy < samples; sy++)
                    for (var sx = 0; sx < samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / samples) / size, (y + (sy + 0.5f) / samples) / size);
                        var c = Shade(p);
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                var mean = sum / (samples * samples);
                var at = (y * size + x) * 4;
                var alpha = mean.W;
                pixels[at] = Byte(alpha > 0 ? mean.X / alpha : 0);
                pixels[at + 1] = Byte(alpha > 0 ? mean.Y / alpha : 0);
                pixels[at + 2] = Byte(alpha > 0 ? mean.Z / alpha : 0);
                pixels[at + 3] = Byte(alpha);
            }
        return pixels;
    }

    /// <summary>The icon as a raylib image (CPU memory only: safe without a window); the caller unloads it.</summary>
    public static unsafe Image ToImage(int size)
    {
        var pixels = Pixels(size);
        var data = (byte*)Raylib.MemAlloc((uint)pixels.Length);
        pixels.CopyTo(new Span<byte>(data, pixels.Length));
        return new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Writes the icon as a PNG file; false when it could not be written.</summary>
    public static bool WritePng(string path, int size)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = ToImage(size);
        try
        {
            return Raylib.ExportImage(image, Path.GetFullPath(path));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The colour (straight alpha) at a point of the unit square, y down.</summary>
    private static Vector4 Shade(Vector2 p)
    {
        // A rounded square: outside it the icon is clear.
        if (RoundedBox(p - new Vector2(0.5f), new Vector2(0.46f), 0.18f) > 0) return Vector4.Zero;

        // Sky, darker towards the top; the ground below the horizon.
        const float horizon = 0.56f;
        var colour = p.Y < horizon
            ? Vector4.Lerp(new Vector4(0.18f, 0.42f, 0.86f, 1), new Vector4(0.55f, 0.82f, 1f, 1), p.Y / horizon)
            : new Vector4(0.36f, 0.74f, 0.38f, 1);

        // The lane narrowing to the horizon, with its edge lines.
        var t = (p.Y - horizon) / (0.96f - horizon);
        if (t >= 0)
        {
            var half = 0.08f + 0.34f * t;
            var across = MathF.Abs(p.X - 0.5f);
            if (across < half) colour = new Vector4(0.97f, 0.93f, 0.84f, 1);
            if (MathF.Abs(across - half) < 0.006f + 0.012f * t) colour = new Vector4(0.95f, 0.55f, 0.2f, 1);
        }

        // The "+" gate across the lane: a see-through green pane in a white frame.
        var gate = RoundedBox(p - new Vector2(0.5f, 0.42f), new Vector2(0.25f, 0.17f), 0.04f);
        if (gate < 0)
        {
            colour = Vector4.Lerp(colour, new Vector4(0.16f, 0.78f, 0.42f, 1), 0.82f);
            if (gate > -0.022f) colour = new Vector4(1, 1, 1, 1);
            var plus = MathF.Min(
                RoundedBox(p - new Vector2(0.5f, 0.42f), new Vector2(0.11f, 0.032f), 0.012f),
                RoundedBox(p - new Vector2(0.5f, 0.42f), new Vector2(0.032f, 0.11f), 0.012f));
            if (plus < 0) colour = new Vector4(1, 1, 1, 1);
        }

        // The blob's shadow, the blob, and its shine.
        var shadow = new Vector2((p.X - 0.5f) / 0.2f, (p.Y - 0.88f) / 0.045f);
        if (shadow.LengthSquared() < 1) colour = Vector4.Lerp(colour, new Vector4(0, 0, 0, 1), 0.25f);
        var fromBlob = p - new Vector2(0.5f, 0.72f);
        var blob = fromBlob.Length() - 0.17f;
        if (blob < 0)
        {
            var light = Math.Clamp(0.75f - Vector2.Dot(fromBlob / 0.17f, new Vector2(0.45f, 0.55f)) * 0.35f, 0, 1);
            colour = Vector4.Lerp(new Vector4(0.85f, 0.32f, 0.05f, 1), new Vector4(1f, 0.62f, 0.18f, 1), light);
            if ((p - new Vector2(0.45f, 0.66f)).Length() < 0.045f) colour = Vector4.Lerp(colour, new Vector4(1, 1, 1, 1), 0.7f);
        }
        return colour;
    }

    /// <summary>Signed distance from a point to a box of the given half size with rounded corners.</summary>
    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
