using System.Numerics;
using Gatebreaker.Engine.Rendering;
using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// Draws a look's mark on its board's face, in the face's own plane: a row of symbols across the
/// middle of a face with no words, or along the top and the bottom of one with words between, so
/// the mark never covers them. Units are hundredths of the world's, origin at the face's centre,
/// x to the right and y down. A face of hazard stripes with no words is drawn by
/// <see cref="StripeFaces"/>, which lays its bars out by <see cref="StripeCells"/>.
/// </summary>
internal static class BoardMarks
{
    public const float Units = 100;

    /// <summary>A stripe's length and thickness, as shares of its cell's shorter side.</summary>
    public const float StripeLength = 1.2f, StripeThickness = 0.3f;

    /// <summary>Whether the mark is a face of stripes, for <see cref="StripeFaces"/>.</summary>
    public static bool Striped(Mark mark, float wordsHeight) => mark == Mark.Stripes && wordsHeight <= 0;

    public static void Draw(Mark mark, Color colour, float faceWidth, float faceHeight, float wordsHeight)
    {
        var (w, h) = (faceWidth * Units, faceHeight * Units);
        if (wordsHeight <= 0)
        {
            Row(mark, colour, w, 0, MathF.Min(h, w) * 0.6f);
            return;
        }
        var band = (h - wordsHeight * Units) / 2;
        var size = MathF.Min(band * 0.75f, w * 0.3f);
        if (size < h * 0.08f) return;
        Row(mark, colour, w, -h / 2 + band / 2, size);
        Row(mark, colour, w, h / 2 - band / 2, size);
    }

    /// <summary>The faces of a box that <paramref name="eye"/> sees, each upright along its most upright side.</summary>
    public static IEnumerable<BoardText> FacesTowards(Engine.Scenes.SceneObject box, Vector3 eye)
    {
        var scale = Vector3.Abs(box.LossyScale);
        var rotation = box.Rotation;
        Vector3[] axes = [Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation), Vector3.Transform(Vector3.UnitZ, rotation)];
        float[] sizes = [scale.X, scale.Y, scale.Z];
        for (var n = 0; n < 3; n++)
        {
            var normal = axes[n] * (Vector3.Dot(eye - box.Position, axes[n]) < 0 ? -1 : 1);
            var centre = box.Position + normal * (sizes[n] / 2);
            if (Vector3.Dot(eye - centre, normal) <= 0) continue;
            var (a, b) = ((n + 1) % 3, (n + 2) % 3);
            var (up, across) = MathF.Abs(axes[a].Y) >= MathF.Abs(axes[b].Y) ? (a, b) : (b, a);
            var upward = axes[up] * (axes[up].Y < 0 ? -1 : 1);
            yield return new BoardText(centre, Vector3.Cross(normal, upward), upward, normal, sizes[across], sizes[up]);
        }
    }

    /// <summary>
    /// Hazard stripes: the face (in units) in nearly square cells, a bar slanted at -45 degrees
    /// centred in each, so they run on from cell to cell.
    /// </summary>
    public static (float CellWidth, float CellHeight, int Columns, int Rows) StripeCells(float width, float height)
    {
        var cell = MathF.Min(width, height) / MathF.Max(1, MathF.Round(MathF.Min(width, height) / MathF.Max(width, height) * 3 + 2));
        var (columns, rows) = (Math.Max(1, (int)(width / cell)), Math.Max(1, (int)(height / cell)));
        return (width / columns, height / rows, columns, rows);
    }

    // Symbols a size and a half apart, as many as the width holds, centred.
    private static void Row(Mark mark, Color colour, float width, float y, float size)
    {
        var count = Math.Max(1, (int)((width * 0.9f) / (size * 1.6f)));
        var step = size * 1.6f;
        var first = -(count - 1) * step / 2;
        for (var i = 0; i < count; i++) Symbol(mark, colour, new Vector2(first + i * step, y), size);
    }

    /// <summary>One symbol of <paramref name="size"/> centred on <paramref name="at"/>, y down (the screen's way too).</summary>
    public static void Symbol(Mark mark, Color colour, Vector2 at, float size)
    {
        var bar = size * 0.24f;
        switch (mark)
        {
            case Mark.Plus:
                Bar(at, size, bar, 0, colour);
                Bar(at, size, bar, 90, colour);
                break;
            case Mark.Minus:
                Bar(at, size, bar, 0, colour);
                break;
            case Mark.Times:
                Bar(at, size * 1.15f, bar, 45, colour);
                Bar(at, size * 1.15f, bar, -45, colour);
                break;
            case Mark.Ahead or Mark.Behind:
                // An arrowhead of two bars meeting at its point.
                var sign = mark == Mark.Ahead ? 1 : -1;
                var arm = size * 0.62f;
                Bar(at + new Vector2(0, -size * 0.22f), arm, bar, 40 * sign, colour);
                Bar(at + new Vector2(0, size * 0.22f), arm, bar, -40 * sign, colour);
                break;
            case Mark.Stripes:
                Bar(at, size * StripeLength, bar, -45, colour);
                break;
            case Mark.Ring:
                Raylib.DrawRing(at, size * 0.32f, size * 0.5f, 0, 360, 32, colour);
                break;
            case Mark.Disc:
                Raylib.DrawCircleV(at, size * 0.5f, colour);
                break;
        }
    }

    private static void Bar(Vector2 centre, float length, float thickness, float degrees, Color colour) =>
        Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, length, thickness), new Vector2(length / 2, thickness / 2), degrees, colour);
}
