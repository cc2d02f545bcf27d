using System.Numerics;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Rendering;
using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>The game's typeface (DejaVu Sans Bold, shipped in content/fonts) with the accents of Portuguese.</summary>
internal sealed class GameFont : IDisposable
{
    public const string RelativePath = FontAdvances.GameFontPath;

    private const int AtlasSize = 64;
    private readonly bool owned;

    public GameFont(Log log)
    {
        var path = Path.Combine(AppContext.BaseDirectory, RelativePath);
        if (File.Exists(path))
        {
            var points = CodePoints();
            Font = Raylib.LoadFontEx(path, AtlasSize, points, points.Length);
            owned = Font.Texture.Id != 0;
        }
        if (!owned)
        {
            log.Warning($"font {path} could not be loaded: using raylib's bitmap font");
            Font = Raylib.GetFontDefault();
            return;
        }
        Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
    }

    public Font Font { get; }

    /// <summary>Printable ASCII, Latin-1 (ç, ã, é, õ ...), and the few symbols a HUD uses.</summary>
    public static int[] CodePoints()
    {
        var points = new List<int>();
        for (var c = 32; c <= 126; c++) points.Add(c);
        for (var c = 160; c <= 255; c++) points.Add(c);
        points.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x266A, 0x2713, 0x2717]);
        return [.. points];
    }

    public static float Spacing(float size) => size * FontAdvances.LetterSpacing;

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Font, text, size, Spacing(size));

    /// <summary>
    /// Text with a soft drop shadow under it, so it reads on any background; with
    /// <paramref name="outline"/> also a thin dark rim, for texts over a bright, busy picture.
    /// </summary>
    public void Draw(string text, Vector2 at, float size, Color colour, bool shadow = true, bool outline = false)
    {
        if (shadow)
        {
            var drop = MathF.Max(1f, size * 0.06f);
            var shade = new Color(0, 0, 0, (int)(colour.A * 0.45f));
            Raylib.DrawTextEx(Font, text, at + new Vector2(drop * 0.6f, drop), size, Spacing(size), shade);
        }
        if (outline)
        {
            var rim = MathF.Max(1f, size * 0.045f);
            var dark = new Color(20, 24, 40, (int)(colour.A * 0.7f));
            foreach (var (dx, dy) in Rim) Raylib.DrawTextEx(Font, text, at + new Vector2(dx, dy) * rim, size, Spacing(size), dark);
        }
        Raylib.DrawTextEx(Font, text, at, size, Spacing(size), colour);
    }

    private static readonly (float, float)[] Rim = [(-1, -1), (1, -1), (-1, 1), (1, 1)];

    /// <summary>Text centred on a point, shrunk to fit <paramref name="maxWidth"/> when given.</summary>
    public void DrawCentred(string text, Vector2 centre, float size, Color colour, float maxWidth = float.MaxValue, bool outline = false)
    {
        var measured = Measure(text, size);
        if (measured.X > maxWidth && measured.X > 0)
        {
            size *= maxWidth / measured.X;
            measured = Measure(text, size);
        }
        Draw(text, centre - measured / 2, size, colour, outline: outline);
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(Font);
    }
}
