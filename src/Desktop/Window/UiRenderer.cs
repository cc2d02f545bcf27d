/*
 * Draws one frame's interface in a single pass. Draw collects the visible widgets, sorts them back
 * to front, and hands each to the routine for its type with its screen rectangle and the view's
 * scale. Those routines share one switch, the FlatShapes held here: they turn it on before drawing
 * raylib shapes and off before text. Panels and joysticks leave it on, buttons and labels leave it
 * off, so Draw ends by switching it off. Text is measured and drawn with the one GameFont passed
 * in.
 */
using System.Numerics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// Draws the screen-space widgets over the scene in their <c>order</c>: labels, chunky rounded
/// buttons (hover, pressed and locked looks) and joysticks.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// Scratch list, refilled on each Draw; Index is the widget's place in the world's list and
    /// settles ties in the sort.
    /// </summary>
    private readonly List<(Widget Widget, int Index)> shown = [];
    private readonly GameFont font;
    /// <summary>
    /// Built once, so that laying out text does not make a new delegate for each widget and frame.
    /// </summary>
    private readonly Func<string, float, float> width;
    private readonly FlatShapes shapes = new();

    public UiRenderer(GameFont font)
    {
        this.font = font;
        width = (text, size) => font.Measure(text, size).X;
    }

    public GameFont Font => font;

    public void Draw(World world, Vector2 view, Vector2 mouse, bool mouseDown)
    {
        shown.Clear();
        var widgets = world.All<Widget>();
        for (var i = 0; i < widgets.Count; i++)
            if (widgets[i].IsShown) shown.Add((widgets[i], i));
        // Equal orders keep creation order.
        shown.Sort(ByOrder);
        foreach (var (widget, _) in shown)
        {
            var (min, size) = widget.ScreenRect(view);
            var scale = Widget.ScaleFor(view);
            switch (widget)
            {
                case Button b:
                    var inside = b.Contains(mouse, view);
                    // The widget's own Hovered state or the mouse's present position is enough,
                    // but a locked button shows neither hover nor press.
                    var hovered = b.interactable && (b.Hovered || inside);
                    var pressed = b.interactable && (b.Pressed || (mouseDown && inside));
                    var focused = b == world.Ui.Focus.Current;
                    // The layout decides the size, so the label follows the player's text scale;
                    // with no layout the size is 0.
                    var labelSize = UiText.Layout(b, view, world.Ui.TextScale, width)?.Size ?? 0;
                    DrawButton(new Rectangle(min, size), b.colour, b.label, labelSize, b.labelColour, b.interactable, hovered || focused, pressed, scale, b.mark, b.markColour);
                    // Drawn after the button, which has left the shapes switched off.
                    if (focused) DrawFocusRing(new Rectangle(min, size), scale);
                    break;
                case TextLabel label:
                    DrawLabel(label, min, size, view, world.Ui.TextScale);
                    break;
                case Panel panel:
                    DrawPanel(panel, min, size, scale);
                    break;
                case Joystick stick:
                    DrawJoystick(stick, min, size);
                    break;
            }
        }
        shapes.Off();
    }

    /// <summary>
    /// Frees only the shapes: the font belongs to the caller, which disposes it itself.
    /// </summary>
    public void Dispose() => shapes.Dispose();

    /// <summary>The keyboard focus: a bright ring just outside the button.</summary>
    public static void DrawFocusRing(Rectangle rect, float scale)
    {
        var pad = 7 * scale;
        // The extra 4 units of height make room for the ledge below the face. At scale 1 a 100 by
        // 40 button at the origin has its ledge end at y 45 and gets a ring from -7 to 51.
        var ring = new Rectangle(rect.X - pad, rect.Y - pad, rect.Width + 2 * pad, rect.Height + 2 * pad + 4 * scale);
        var outline = 3 * scale;
        // The dark ring goes first, so that the white one lies over it where they overlap.
        Raylib.DrawRectangleRoundedLinesEx(ring with { X = ring.X - outline, Y = ring.Y - outline, Width = ring.Width + 2 * outline, Height = ring.Height + 2 * outline },
            0.45f, Corner(ring, 0.45f), Math.Max(2, 9 * scale), new Color(26, 35, 126, 200));
        Raylib.DrawRectangleRoundedLinesEx(ring, 0.45f, Corner(ring, 0.45f), Math.Max(2, 5 * scale), new Color(255, 255, 255, 255));
    }

    /// <summary>
    /// Segments a corner of <paramref name="rect"/> rounded by <paramref name="roundness"/> needs
    /// for its arc to stray under a tenth of a pixel from the circle, at most twelve: a small
    /// corner drawn in twelve is twelve slivers no pixel tells apart (raylib draws at least four).
    /// </summary>
    private static int Corner(Rectangle rect, float roundness)
    {
        var radius = MathF.Min(rect.Width, rect.Height) * roundness / 2;
        // Keeps the Acos argument below between 0 and 1; a radius of zero or near it would give
        // NaN.
        if (radius <= 0.1f) return 4;
        // A chord spanning twice the angle t strays r(1 - cos t) from its arc. Setting that to 0.1
        // gives t, and a quarter circle takes (pi/2) / 2t chords. A 200 by 80 button at roundness
        // 0.45 has radius 18, so t is about 0.105 and 7.4 rounds up to 8.
        var segments = MathF.Ceiling(MathF.PI / 4 / MathF.Acos(1 - 0.1f / radius));
        return (int)Math.Clamp(segments, 4, 12);
    }

    /// <summary>
    /// List.Sort is not stable, so the index must break ties: orders 5, 0, 5 draw as widgets 1, 0,
    /// 2.
    /// </summary>
    private static readonly Comparison<(Widget Widget, int Index)> ByOrder = static (a, b) =>
        a.Widget.order != b.Widget.order ? a.Widget.order.CompareTo(b.Widget.order) : a.Index.CompareTo(b.Index);

    /// <summary>A casual-game button: a darker ledge under a rounded face that sinks when pressed.</summary>
    public void DrawButton(Rectangle rect, Rgba colour, string label, float fontSize, Rgba labelColour,
        bool interactable, bool hovered, bool pressed, float scale, Mark mark = Mark.None, Rgba markColour = default)
    {
        // Locked wins over pressed, and pressed over hovered, whatever mix of flags the caller
        // passes.
        var face = !interactable ? colour.Greyed() : pressed ? colour.Darken(0.12f) : hovered ? colour.Lighten(0.14f) : colour;
        var ledge = MathF.Max(2, 5 * scale);
        // The ledge stays put while the face sinks over it: at scale 1 the face drops 3.5 of 5
        // pixels, leaving 1.5 showing.
        var sink = pressed ? ledge * 0.7f : 0;
        const float roundness = 0.45f;
        // A button with a clear colour loses its body and mark but still draws its label.
        if (colour.A > 0.01f)
        {
            shapes.On();
            var shadow = new Rectangle(rect.X + ledge * 0.4f, rect.Y + ledge * 1.6f, rect.Width, rect.Height);
            Raylib.DrawRectangleRounded(shadow, roundness, Corner(shadow, roundness), new Color(0, 0, 0, (int)(60 * colour.A)));
            Raylib.DrawRectangleRounded(rect with { Y = rect.Y + ledge }, roundness, Corner(rect, roundness), face.Darken(0.32f).ToColor());
            var top = rect with { Y = rect.Y + sink };
            Raylib.DrawRectangleRounded(top, roundness, Corner(top, roundness), face.ToColor());
            var gloss = new Rectangle(top.X + top.Width * 0.06f, top.Y + top.Height * 0.08f, top.Width * 0.88f, top.Height * 0.4f);
            Raylib.DrawRectangleRounded(gloss, 0.8f, Corner(gloss, 0.8f), new Color(255, 255, 255, (int)(40 * colour.A)));
            if (mark != Mark.None)
                BoardMarks.Symbol(mark, markColour.ToColor(), new Vector2(top.X + top.Width / 2, top.Y + top.Height / 2), MathF.Min(top.Width, top.Height) * 0.78f);
        }
        // Outside the branch, so the shapes are off for the text, and on return, even when no body
        // was drawn.
        shapes.Off();
        if (label.Length == 0) return;
        var text = interactable ? labelColour : labelColour.WithAlpha(labelColour.A * 0.6f);
        // A long label shrinks to keep clear of the rounded ends.
        font.DrawCentred(label, new Vector2(rect.X + rect.Width / 2, rect.Y + sink + rect.Height / 2), fontSize, text.ToColor(), rect.Width * 0.8f);
    }

    private void DrawPanel(Panel panel, Vector2 min, Vector2 size, float scale)
    {
        var c = panel.colour;
        // About one step of an 8-bit alpha: anything fainter would not show.
        if (c.A <= 0.004f) return;
        shapes.On();
        var radius = panel.cornerRadius * scale;
        // Turns a pixel radius into raylib's fraction of half the shorter side, the reverse of
        // what Corner does: 12 pixels on a 300 by 80 panel give 24 / 80 = 0.3. The floor of 1
        // prevents division by zero, and the clamp turns an oversized radius into fully round
        // ends.
        var roundness = Math.Clamp(2 * radius / Math.Max(1, Math.Min(size.X, size.Y)), 0, 1);
        var rect = new Rectangle(min, size);
        // A line width makes the panel an outline only, with no fill, shadow or rim.
        if (panel.lineWidth > 0)
        {
            Raylib.DrawRectangleRoundedLinesEx(rect, roundness, Corner(rect, roundness), Math.Max(1, panel.lineWidth * scale), c.ToColor());
            return;
        }
        // Only see-through, rounded panels get the shadow; it must precede the fill to lie beneath
        // it.
        if (c.A < 0.999f && radius > 0)
            Raylib.DrawRectangleRounded(rect with { Y = rect.Y + 4 * scale }, roundness, Corner(rect, roundness), new Color(0, 0, 0, (int)(50 * c.A)));
        Raylib.DrawRectangleRounded(rect, roundness, Corner(rect, roundness), c.ToColor());
        if (radius > 0 && c.A > 0.2f)
            Raylib.DrawRectangleRoundedLinesEx(rect, roundness, Corner(rect, roundness), Math.Max(1, 2 * scale), c.Lighten(0.25f).WithAlpha(c.A).ToColor());
    }

    private void DrawLabel(TextLabel label, Vector2 min, Vector2 size, Vector2 view, float textScale)
    {
        if (label.background.A > 0.01f)
        {
            shapes.On();
            var back = new Rectangle(min, size);
            Raylib.DrawRectangleRounded(back, 0.3f, Math.Min(10, Corner(back, 0.3f)), label.background.ToColor());
        }
        shapes.Off();
        // Without a layout there is no text, though the background above is still drawn.
        if (UiText.Layout(label, view, textScale, width) is { } text)
            foreach (var line in text.Lines)
                font.Draw(line.Text, line.Min, text.Size, label.colour.ToColor());
    }

    private void DrawJoystick(Joystick stick, Vector2 min, Vector2 size)
    {
        shapes.On();
        var centre = min + size / 2;
        var radius = MathF.Min(size.X, size.Y) / 2;
        var c = stick.colour;
        Raylib.DrawCircleV(centre, radius, c.WithAlpha(c.A * 0.28f).ToColor());
        Raylib.DrawRing(centre, radius * 0.94f, radius, 0, 360, 48, c.WithAlpha(c.A * 0.6f).ToColor());
        // Vertical is up-positive; the screen's y runs down.
        var knob = centre + new Vector2(stick.Horizontal, -stick.Vertical) * radius * 0.55f;
        Raylib.DrawCircleV(knob + new Vector2(0, radius * 0.05f), radius * 0.42f, new Color(0, 0, 0, 50));
        // The alpha floor keeps the knob clear to see even when the stick's colour is faint.
        Raylib.DrawCircleV(knob, radius * 0.42f, c.Lighten(0.2f).WithAlpha(Math.Max(c.A, 0.85f)).ToColor());
    }
}
