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

    /// <summary>
    /// The text of <paramref name="widget"/> (a label or a button) as drawn in a view of
    /// <paramref name="view"/> pixels: the string, its size and its rectangle. Null for a widget
    /// with no text. <paramref name="width"/> measures a string at a size.
    /// </summary>
    public static (string Text, float Size, Vector2 Min, Vector2 Extent)? Layout(Widget widget, Vector2 view, float textScale, Func<string, float, float> width)
    {
        var (min, box) = widget.ScreenRect(view);
        var scale = Widget.ScaleFor(view) * textScale;
        switch (widget)
        {
            case TextLabel label when !string.IsNullOrEmpty(label.text):
            {
                var size = Fit(label.text, label.fontSize * scale, box.X * LabelRoom, box.Y, width);
                var measured = width(label.text, size);
                var inset = label.background.A > 0.01f ? 8 * Widget.ScaleFor(view) : 0;
                // The same inset for every text of a box's size, so left-aligned rows line up.
                var pad = Math.Min(box.X - measured, box.X * 0.02f) + inset;
                var x = label.align switch
                {
                    TextAlign.Left => min.X + pad,
                    TextAlign.Right => min.X + box.X - measured - pad,
                    _ => min.X + (box.X - measured) / 2,
                };
                return (label.text, size, new Vector2(x, min.Y + (box.Y - size) / 2), new Vector2(measured, size));
            }
            case Button button when button.label.Length > 0:
            {
                var size = Fit(button.label, button.fontSize * scale, box.X * ButtonRoom, box.Y * ButtonHeight, width);
                var measured = width(button.label, size);
                var centre = min + box / 2;
                return (button.label, size, centre - new Vector2(measured, size) / 2, new Vector2(measured, size));
            }
            default:
                return null;
        }
    }

    /// <summary><paramref name="size"/>, or less where the text would be wider or taller than the room.</summary>
    public static float Fit(string text, float size, float roomWide, float roomHigh, Func<string, float, float> width)
    {
        var measured = width(text, size);
        if (measured > roomWide && roomWide > 0) size *= roomWide / measured;
        return Math.Min(size, Math.Max(1, roomHigh));
    }
}
