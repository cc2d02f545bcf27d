using System.Numerics;
using Gatebreaker.Engine.Rendering;
using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>The window's own pause overlay (Esc): resume, back to the menu, quit.</summary>
internal sealed class PauseMenu
{
    private static readonly (PauseChoice Choice, string Label, Rgba Colour)[] Entries =
    [
        (PauseChoice.Resume, "RESUME", new Rgba(0.22f, 0.74f, 0.36f)),
        (PauseChoice.Menu, "MENU", new Rgba(0.25f, 0.55f, 0.95f)),
        (PauseChoice.Quit, "QUIT", new Rgba(0.93f, 0.33f, 0.33f)),
    ];

    public bool Open { get; set; }

    /// <summary>What a click at <paramref name="mouse"/> chose.</summary>
    public PauseChoice Hit(Vector2 mouse, Vector2 view)
    {
        for (var i = 0; i < Entries.Length; i++)
            if (Raylib.CheckCollisionPointRec(mouse, ButtonRect(i, view))) return Entries[i].Choice;
        return PauseChoice.None;
    }

    public void Draw(UiRenderer ui, Vector2 view, Vector2 mouse, bool mouseDown)
    {
        var scale = Engine.Ui.Widget.ScaleFor(view);
        Raylib.DrawRectangle(0, 0, (int)view.X, (int)view.Y, new Color(10, 14, 30, 150));
        var panel = new Rectangle(view.X / 2 - 230 * scale, view.Y / 2 - 210 * scale, 460 * scale, 420 * scale);
        Raylib.DrawRectangleRounded(panel with { Y = panel.Y + 8 * scale }, 0.12f, 12, new Color(0, 0, 0, 70));
        Raylib.DrawRectangleRounded(panel, 0.12f, 12, new Color(250, 248, 240, 245));
        ui.Font.DrawCentred("PAUSED", new Vector2(view.X / 2, panel.Y + 60 * scale), 56 * scale, new Color(60, 64, 90, 255));
        for (var i = 0; i < Entries.Length; i++)
        {
            var rect = ButtonRect(i, view);
            var inside = Raylib.CheckCollisionPointRec(mouse, rect);
            var (_, label, colour) = Entries[i];
            ui.DrawButton(rect, colour, label, 34 * scale, Rgba.White, true, inside, inside && mouseDown, scale);
        }
    }

    private static Rectangle ButtonRect(int i, Vector2 view)
    {
        var scale = Engine.Ui.Widget.ScaleFor(view);
        return new Rectangle(view.X / 2 - 160 * scale, view.Y / 2 - 90 * scale + i * 92 * scale, 320 * scale, 72 * scale);
    }
}
