/*
 * Holds a colour as four floats and converts it to and from hex text, eight bits a channel.
 * Nothing clamps the floats on construction; only writing them as text does.
 */
using System.Globalization;

namespace Gatebreaker.Engine.Rendering;

/// <summary>A colour with channels from 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>Reads "#rrggbb" or "#rrggbbaa".</summary>
    public static Rgba Parse(string hex)
    {
        if (!TryParse(hex, out var c)) throw new FormatException($"'{hex}' is not a colour: write #rrggbb or #rrggbbaa");
        return c;
    }

    public static bool TryParse(string? hex, out Rgba colour)
    {
        // Stays on failure: all channels 0, alpha too, since default skips the constructor's A =
        // 1f.
        colour = default;
        if (hex is null || hex.Length is not (7 or 9) || hex[0] != '#') return false;
        if (!uint.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits get an opaque alpha byte appended: "#ff8000" becomes 0xFF8000FF, read below
        // as 1, 128/255, 0 and 1.
        if (hex.Length == 7) v = (v << 8) | 0xFF;
        colour = new Rgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// t is not clamped, so values outside 0 to 1 extrapolate.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public override string ToString() =>
        $"#{To8(R):x2}{To8(G):x2}{To8(B):x2}{(A < 1 ? To8(A).ToString("x2", CultureInfo.InvariantCulture) : "")}";

    /// <summary>
    /// Clamping keeps the result within two hex digits; 0.5 gives 127.5, rounded to 128, "80".
    /// </summary>
    private static int To8(float c) => (int)MathF.Round(Math.Clamp(c, 0, 1) * 255);
}
