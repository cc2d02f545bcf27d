/*
 * Tints stay in float Rgba, so they can be chained before ToColor rounds them to raylib's bytes.
 */
using Gatebreaker.Engine.Rendering;
using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>Our colours to raylib's, and the tints the widgets use for their states.</summary>
internal static class Colours
{
    public static Color ToColor(this Rgba c) => new(To8(c.R), To8(c.G), To8(c.B), To8(c.A));

    public static Rgba Lighten(this Rgba c, float by) => Rgba.Lerp(c, Rgba.White.WithAlpha(c.A), by);

    public static Rgba Darken(this Rgba c, float by) => Rgba.Lerp(c, Rgba.Black.WithAlpha(c.A), by);

    public static Rgba Greyed(this Rgba c)
    {
        var grey = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        // Opaque red has grey 0.3: it becomes (0.475, 0.225, 0.225), then about (0.61, 0.42, 0.42)
        // at alpha 0.7.
        return Rgba.Lerp(c, new Rgba(grey, grey, grey, c.A), 0.75f).Lighten(0.25f) with { A = c.A * 0.7f };
    }

    /// <summary>
    /// Clamping first keeps 1.2 at 255; unclamped, 306 would overflow the byte.
    /// </summary>
    private static byte To8(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);
}
