using System.Numerics;
using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// What the window lays over a replay: the banner that says it is one and how to end it, and the
/// line that counts the frames played unheard before the run. Laid out here, apart from drawing,
/// so the text-size check reads the same rectangles the window draws.
/// </summary>
internal static class ReplayOverlays
{
    /// <summary>
    /// The banner's box and its two lines ("REPLAY", "Esc ends it"), grown by the player's text
    /// size: at the top right under the coins, the one corner the runner's, the course's and the
    /// rhythm game's texts (their panels' too) leave free at the largest text size.
    /// </summary>
    public static (Rectangle Box, OverlayText[] Lines) Banner(Vector2 view, float textScale, Func<string, float, float> width)
    {
        var scale = Engine.Ui.Widget.ScaleFor(view);
        var pad = new Vector2(14, 8) * scale;
        var gap = 2 * scale;
        (string Words, float Size)[] lines = [("REPLAY", 26 * scale * textScale), ("Esc ends it", 18 * scale * textScale)];
        var wide = lines.Max(l => width(l.Words, l.Size));
        var box = new Rectangle(view.X - 24 * scale - wide - 2 * pad.X, 96 * scale, wide + 2 * pad.X, lines.Sum(l => l.Size) + gap + 2 * pad.Y);
        var placed = new OverlayText[lines.Length];
        var y = box.Y + pad.Y;
        for (var i = 0; i < lines.Length; i++)
        {
            var extent = new Vector2(width(lines[i].Words, lines[i].Size), lines[i].Size);
            placed[i] = new OverlayText(lines[i].Words, lines[i].Size, new Vector2(box.X + (box.Width - extent.X) / 2, y), extent);
            y += extent.Y + gap;
        }
        return (box, placed);
    }

    /// <summary>"FINDING THE RUN  n %", centred, grown by the player's text size up to the view's width.</summary>
    public static OverlayText FindingTheRun(Vector2 view, float textScale, Func<string, float, float> width, int percent)
    {
        var scale = Engine.Ui.Widget.ScaleFor(view);
        var words = $"FINDING THE RUN  {percent} %";
        var size = Engine.Ui.UiText.Fit(words, 40 * scale * textScale, view.X * 0.9f, view.Y, width);
        var extent = new Vector2(width(words, size), size);
        return new OverlayText(words, size, view / 2 - extent / 2, extent);
    }
}

/// <summary>One of the window's own texts as drawn: its words, its size and its rectangle.</summary>
internal readonly record struct OverlayText(string Words, float Size, Vector2 Min, Vector2 Extent);
