using Gatebreaker.Engine.Rendering;

namespace Gatebreaker.Game.Looks;

/// <summary>
/// The colours and marks of the things the player tells apart. Every kind has a mark of its own
/// in both palettes (a "+" gate reads as one without its colour); the safe palette's colours
/// differ in lightness as well as hue (blue, yellow, vermilion; bluish green, orange; the
/// course's hazards reddish purple), which every kind of colour vision tells apart.
/// </summary>
public static class Palette
{
    public static Mark MarkOf(MarkedKind kind) => kind switch
    {
        MarkedKind.Add => Mark.Plus,
        MarkedKind.TakeAway => Mark.Minus,
        MarkedKind.Multiply => Mark.Times,
        MarkedKind.SpeedUp => Mark.Ahead,
        MarkedKind.SlowDown => Mark.Behind,
        _ => Mark.Stripes,
    };

    /// <summary>The safe palette's face colour, keeping the alpha the scene gave (a gate stays see-through).</summary>
    public static Rgba SafeColour(MarkedKind kind, float alpha) => Rgba.Parse(kind switch
    {
        MarkedKind.Add => "#0072b2",
        MarkedKind.TakeAway => "#d55e00",
        MarkedKind.Multiply => "#f0e442",
        MarkedKind.SpeedUp => "#009e73",
        MarkedKind.SlowDown => "#e69f00",
        _ => "#cc79a7",
    }).WithAlpha(alpha);

    /// <summary>The mark's colour: dark on a light face, white on a dark one, so it stands out in grey too.</summary>
    public static Rgba MarkColour(Rgba face) =>
        0.299f * face.R + 0.587f * face.G + 0.114f * face.B > 0.6f ? new Rgba(0.1f, 0.1f, 0.16f, 0.85f) : new Rgba(1, 1, 1, 0.9f);
}
