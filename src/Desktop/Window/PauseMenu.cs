using System.Numerics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Game.Ui;
using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>The window's own pause overlay (Esc): resume, settings, back to the menu, watch this run again, quit. Keys and the gamepad move its focus.</summary>
internal sealed class PauseMenu
{
    private static readonly (PauseChoice Choice, string Label, Rgba Colour)[] Entries =
    [
        (PauseChoice.Resume, "RESUME", new Rgba(0.22f, 0.74f, 0.36f)),
        (PauseChoice.Settings, "SETTINGS", new Rgba(0.36f, 0.42f, 0.75f)),
        (PauseChoice.Menu, "MENU", new Rgba(0.25f, 0.55f, 0.95f)),
        (PauseChoice.WatchReplay, "WATCH REPLAY", new Rgba(0.55f, 0.36f, 0.78f)),
        (PauseChoice.Quit, "QUIT", new Rgba(0.93f, 0.33f, 0.33f)),
    ];

    private bool open;

    public bool Open
    {
        get => open;
        set
        {
            // Only the change from closed to open clears the focus; setting true again while open
            // keeps it.
            if (value && !open) Focused = null;
            open = value;
        }
    }

    /// <summary>The entry the keys have moved to; none until a key is used.</summary>
    public int? Focused { get; private set; }

    /// <summary>What a click at <paramref name="mouse"/> chose.</summary>
    public static PauseChoice Hit(Vector2 mouse, Vector2 view, float textScale)
    {
        for (var i = 0; i < Entries.Length; i++)
            if (Raylib.CheckCollisionPointRec(mouse, ButtonRect(i, view, textScale))) return Entries[i].Choice;
        return PauseChoice.None;
    }

    /// <summary>Up and down (or Tab) move the focus, Enter chooses it.</summary>
    public PauseChoice Key(MenuKey key)
    {
        switch (key)
        {
            // Without a focus Up counts from 0: (0 + 4 - 1) % 4 = 3, the last entry. Adding the
            // length keeps the remainder from going negative.
            case MenuKey.Up: Focused = ((Focused ?? 0) + Entries.Length - 1) % Entries.Length; break;
            case MenuKey.Down or MenuKey.Next: Focused = Focused is int f ? (f + 1) % Entries.Length : 0; break;
            // Without a focus this case does not match, so Enter gives None.
            case MenuKey.Press when Focused is int chosen: return Entries[chosen].Choice;
        }
        return PauseChoice.None;
    }

    /// <summary>Where the overlay's panel, buttons and texts go, the texts grown by the player's text size.</summary>
    internal readonly record struct Placed(Rectangle Panel, Rectangle[] Buttons, OverlayText Title, OverlayText[] Labels, OverlayText[] Hints);

    /// <summary>
    /// The overlay laid out in a view of <paramref name="view"/> pixels; <paramref name="width"/>
    /// measures a string at a size. A text grows with <paramref name="textScale"/> up to the room it
    /// has and is set smaller where it would not fit, as the scenes' own texts are.
    /// </summary>
    internal static Placed Layout(Vector2 view, float textScale, Func<string, float, float> width, IReadOnlyList<string> hints)
    {
        var scale = Engine.Ui.Widget.ScaleFor(view);
        // Room for every text at the largest text size: the title over the entries, three short lines of keys under them;
        // the panel and its entries widen with the text, so the longest entry keeps its full size.
        var wide = float.Lerp(600, 680, Engine.Ui.UiText.Growth(textScale));
        var panel = new Rectangle(view.X / 2 - wide / 2 * scale, view.Y / 2 - 320 * scale, wide * scale, 640 * scale);
        var buttons = Enumerable.Range(0, Entries.Length).Select(i => ButtonRect(i, view, textScale)).ToArray();
        OverlayText Centred(string words, Vector2 centre, float size, float roomWide, float roomHigh)
        {
            size = Engine.Ui.UiText.Fit(words, size, roomWide, roomHigh, width);
            var extent = new Vector2(width(words, size), size);
            return new OverlayText(words, size, centre - extent / 2, extent);
        }
        var title = Centred("PAUSED", new Vector2(view.X / 2, panel.Y + 62 * scale), 56 * scale * textScale, panel.Width * 0.9f, 100 * scale);
        var labels = buttons.Select((rect, i) => Centred(Entries[i].Label, new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2),
            34 * scale * textScale, rect.Width * Engine.Ui.UiText.ButtonRoom, rect.Height * Engine.Ui.UiText.ButtonHeight)).ToArray();
        var lines = hints.Select((hint, i) => Centred(hint, new Vector2(view.X / 2, view.Y / 2 + (188 + i * 34) * scale),
            20 * scale * textScale, panel.Width * 0.92f, 34 * scale)).ToArray();
        return new Placed(panel, buttons, title, labels, lines);
    }

    public void Draw(UiRenderer ui, Vector2 view, Vector2 mouse, bool mouseDown, float textScale)
    {
        var scale = Engine.Ui.Widget.ScaleFor(view);
        var placed = Layout(view, textScale, (text, size) => ui.Font.Measure(text, size).X, Hints);
        Raylib.DrawRectangle(0, 0, (int)view.X, (int)view.Y, new Color(10, 14, 30, 150));
        var panel = placed.Panel;
        Raylib.DrawRectangleRounded(panel with { Y = panel.Y + 8 * scale }, 0.12f, 12, new Color(0, 0, 0, 70));
        Raylib.DrawRectangleRounded(panel, 0.12f, 12, new Color(250, 248, 240, 245));
        ui.Font.Draw(placed.Title.Words, placed.Title.Min, placed.Title.Size, new Color(60, 64, 90, 255));
        for (var i = 0; i < Entries.Length; i++)
        {
            var rect = placed.Buttons[i];
            var inside = Raylib.CheckCollisionPointRec(mouse, rect);
            var (_, label, colour) = Entries[i];
            ui.DrawButton(rect, colour, label, placed.Labels[i].Size, Rgba.White, true, inside || Focused == i, inside && mouseDown, scale);
            if (Focused == i) UiRenderer.DrawFocusRing(rect, scale);
        }
        foreach (var hint in placed.Hints)
            ui.Font.Draw(hint.Words, hint.Min, hint.Size, new Color(84, 110, 122, 255));
    }

    /// <summary>The play keys as they are bound now, under the entries, so a player back from a rebinding sees them.</summary>
    public static IReadOnlyList<string> Hints =>
    [
        $"STEER {GameKeys.SteerLeft.Label}  |  {GameKeys.SteerRight.Label}",
        $"RUN {GameKeys.Run.Label}    BACK {GameKeys.BackUp.Label}",
        $"JUMP {GameKeys.Jump.Label}    GIVE UP {GameKeys.GiveUp.Label}",
    ];

    private static Rectangle ButtonRect(int i, Vector2 view, float textScale)
    {
        var scale = Engine.Ui.Widget.ScaleFor(view);
        var wide = float.Lerp(400, 590, Engine.Ui.UiText.Growth(textScale));
        return new Rectangle(view.X / 2 - wide / 2 * scale, view.Y / 2 - 200 * scale + i * 74 * scale, wide * scale, 60 * scale);
    }
}
