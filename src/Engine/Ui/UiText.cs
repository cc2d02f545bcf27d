using System.Numerics;

namespace Gatebreaker.Engine.Ui;

/// <summary>
/// Where a label's or a button's text goes and how big it is: its set size, scaled with the view
/// and by the player's text size, and made smaller where its box cannot hold it, so a larger text
/// never spills out of its box onto its neighbours or off the screen. The window draws by this;
/// a layout check measures by it.
/// </summary>
public static class UiText
{
    /// <summary>The share of a label's width its text may take.</summary>
    public const float LabelRoom = 0.96f;

    /// <summary>The share of a button's width its label may take: it keeps clear of the rounded ends.</summary>
    public const float ButtonRoom = 0.8f;

    /// <summary>The share of a button's height its label may take.</summary>
    public const float ButtonHeight = 0.86f;

    /// <summary>The largest text size a player may choose; layouts that grow with the text are set for it.</summary>
    public const float LargestScale = 1.5f;

    /// <summary>How far a text scale is from the normal size (0) to the largest (1), clamped.</summary>
    public static float Growth(float textScale) => Math.Clamp((textScale - 1) / (LargestScale - 1), 0, 1);

    /// <summary>The gap between the lines of a wrapped text, in parts of its size.</summary>
    public const float LineGap = 0.15f;

    /// <summary>
    /// The text of <paramref name="widget"/> (a label or a button) as drawn in a view of
    /// <paramref name="view"/> pixels: the string, its size, the rectangle round all its lines, and
    /// each line with its own top left and width. Null for a widget with no text.
    /// <paramref name="width"/> measures a string at a size.
    /// </summary>
    public static (string Text, float Size, Vector2 Min, Vector2 Extent, IReadOnlyList<(string Text, Vector2 Min, float Width)> Lines)? Layout(
        Widget widget, Vector2 view, float textScale, Func<string, float, float> width)
    {
        var (min, box) = widget.ScreenRect(view);
        var scale = Widget.ScaleFor(view) * textScale;
        switch (widget)
        {
            case TextLabel label when !string.IsNullOrEmpty(label.text):
            {
                var roomWide = box.X * LabelRoom;
                var (size, lines) = label.wraps
                    ? Wrap(label.text, label.fontSize * scale, roomWide, box.Y, width)
                    : (Fit(label.text, label.fontSize * scale, roomWide, box.Y, width), [label.text]);
                var inset = label.background.A > 0.01f ? 8 * Widget.ScaleFor(view) : 0;
                var high = lines.Length * size + (lines.Length - 1) * size * LineGap;
                var top = min.Y + (box.Y - high) / 2;
                var placed = new (string Text, Vector2 Min, float Width)[lines.Length];
                for (var i = 0; i < lines.Length; i++)
                {
                    var measured = width(lines[i], size);
                    // The same inset for every text of a box's size, so left-aligned rows line up.
                    var pad = Math.Min(box.X - measured, box.X * 0.02f) + inset;
                    var x = label.align switch
                    {
                        TextAlign.Left => min.X + pad,
                        TextAlign.Right => min.X + box.X - measured - pad,
                        _ => min.X + (box.X - measured) / 2,
                    };
                    placed[i] = (lines[i], new Vector2(x, top + i * size * (1 + LineGap)), measured);
                }
                var left = placed.Min(l => l.Min.X);
                var right = placed.Max(l => l.Min.X + l.Width);
                return (label.text, size, new Vector2(left, top), new Vector2(right - left, high), placed);
            }
            case Button button when button.label.Length > 0:
            {
                var size = Fit(button.label, button.fontSize * scale, box.X * ButtonRoom, box.Y * ButtonHeight, width);
                var measured = width(button.label, size);
                var at = min + box / 2 - new Vector2(measured, size) / 2;
                return (button.label, size, at, new Vector2(measured, size), [(button.label, at, measured)]);
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// <paramref name="text"/> broken at its spaces into the fewest lines of
    /// <paramref name="size"/> that are each no wider than the room, where that many lines fit
    /// in its height; where even wrapped it cannot fit, the largest smaller size at which it does
    /// (one line, set smaller, at worst).
    /// </summary>
    public static (float Size, string[] Lines) Wrap(string text, float size, float roomWide, float roomHigh, Func<string, float, float> width)
    {
        if (Fits(text, size, roomWide, roomHigh, width) is { } whole) return (size, Even(text, size, roomWide, roomHigh, whole, width));
        var shrunk = Fit(text, size, roomWide, roomHigh, width);
        // Between the one-line size, which always fits, and the asked size, which does not.
        var (low, high) = (shrunk, size);
        var best = (Size: shrunk, Lines: new[] { text });
        for (var i = 0; i < 12 && high - low > 0.25f; i++)
        {
            var mid = (low + high) / 2;
            if (Fits(text, mid, roomWide, roomHigh, width) is { } lines) (low, best) = (mid, (mid, Even(text, mid, roomWide, roomHigh, lines, width)));
            else high = mid;
        }
        return best;
    }

    /// <summary>
    /// As many lines as <paramref name="lines"/>, as nearly of a length as the words allow: a
    /// full line over a short one reads as a mistake, and a narrower block keeps off the corners.
    /// </summary>
    private static string[] Even(string text, float size, float roomWide, float roomHigh, string[] lines, Func<string, float, float> width)
    {
        if (lines.Length < 2) return lines;
        var (low, high) = (width(text, size) / lines.Length, roomWide);
        var best = lines;
        for (var i = 0; i < 12 && high - low > 1; i++)
        {
            var mid = (low + high) / 2;
            if (Fits(text, size, mid, roomHigh, width) is { } narrower && narrower.Length == lines.Length) (high, best) = (mid, narrower);
            else low = mid;
        }
        return best;
    }

    /// <summary>The lines <paramref name="text"/> breaks into at <paramref name="size"/>, or null where they do not fit the room.</summary>
    private static string[]? Fits(string text, float size, float roomWide, float roomHigh, Func<string, float, float> width)
    {
        if (width(text, size) <= roomWide || roomWide <= 0) return size <= roomHigh ? [text] : null;
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var longer = line.Length == 0 ? word : line + " " + word;
            if (width(longer, size) <= roomWide) line = longer;
            else if (line.Length == 0 || width(word, size) > roomWide) return null;
            else
            {
                lines.Add(line);
                line = word;
            }
        }
        lines.Add(line);
        return lines.Count * size + (lines.Count - 1) * size * LineGap <= roomHigh ? [.. lines] : null;
    }

    /// <summary><paramref name="size"/>, or less where the text would be wider or taller than the room.</summary>
    public static float Fit(string text, float size, float roomWide, float roomHigh, Func<string, float, float> width)
    {
        var measured = width(text, size);
        if (measured > roomWide && roomWide > 0) size *= roomWide / measured;
        return Math.Min(size, Math.Max(1, roomHigh));
    }
}
