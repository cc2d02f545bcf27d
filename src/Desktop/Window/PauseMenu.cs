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
            if (value && !open) Focused = null;
            open = value;
        }
    }

    /// <summary>The entry the keys have moved to; none until a key is used.</summary>
    public int? Focused { get; private set; }

    /// <summary>What a click at <paramref name="mouse"/> chose.</summary>
    public static PauseChoice Hit(Vector2 mouse, Vector2 view)
    {
        for (var i = 0; i < Entries.Length; i++)
            if (Raylib.CheckCollisionPointRec(mouse, ButtonRect(i, view))) return Entries[i].Choice;
        return PauseChoice.None;
    }

    /// <summary>Up and down (or Tab) move the focus, Enter chooses it.</summary>
    public PauseChoice Key(MenuKey key)
    {
        switch (key)
        {
            case MenuKey.Up: Focused = ((Focused ?? 0) + Entries.Length - 1) % Entries.Length; break;
            case MenuKey.Down or MenuKey.Next: Focused = Focused is int f ? (f + 1) % Entries.Length : 0; break;
            case MenuKey.Press when Focused is int chosen: return Entries[chosen].Choice;
        }
        return PauseChoice.None;
    }

    public void Draw(UiRenderer ui, Vector2 view, Vector2 mouse, bool mouseDown, float textScale)
    {
        var scale = Engine.Ui.Widget.ScaleFor(view);
        Raylib.DrawRectangle(0, 0, (int)view.X, (int)view.Y, new Color(10, 14, 30, 150));
        var panel = new Rectangle(view.X / 2 - 230 * scale, view.Y / 2 - 250 * scale, 460 * scale, 550 * scale);
        Raylib.DrawRectangleRounded(panel with { Y = panel.Y + 8 * scale }, 0.12f, 12, new Color(0, 0, 0, 70));
        Raylib.DrawRectangleRounded(panel, 0.12f, 12, new Color(250, 248, 240, 245));
        ui.Font.DrawCentred("PAUSED", new Vector2(view.X / 2, panel.Y + 60 * scale), 56 * scale, new Color(60, 64, 90, 255));
        for (var i = 0; i < Entries.Length; i++)
        {
            var rect = ButtonRect(i, view);
            var inside = Raylib.CheckCollisionPointRec(mouse, rect);
            var (_, label, colour) = Entries[i];
            ui.DrawButton(rect, colour, label, Math.Min(34 * scale * textScale, rect.Height * Engine.Ui.UiText.ButtonHeight), Rgba.White, true, inside || Focused == i, inside && mouseDown, scale);
            if (Focused == i) UiRenderer.DrawFocusRing(rect, scale);
        }
        var hints = Hints;
        for (var i = 0; i < hints.Count; i++)
            ui.Font.DrawCentred(hints[i], new Vector2(view.X / 2, view.Y / 2 + (244 + i * 26) * scale), 20 * scale, new Color(84, 110, 122, 255));
    }

    /// <summary>The play keys as they are bound now, under the entries, so a player back from a rebinding sees them.</summary>
    public static IReadOnlyList<string> Hints =>
    [
        $"STEER {GameKeys.SteerLeft.Label}  |  {GameKeys.SteerRight.Label}    JUMP {GameKeys.Jump.Label}",
        $"RUN {GameKeys.Run.Label}    BACK {GameKeys.BackUp.Label}    GIVE UP {GameKeys.GiveUp.Label}",
    ];

    private static Rectangle ButtonRect(int i, Vector2 view)
    {
        var scale = Engine.Ui.Widget.ScaleFor(view);
        return new Rectangle(view.X / 2 - 160 * scale, view.Y / 2 - 150 * scale + i * 78 * scale, 320 * scale, 64 * scale);
    }
}
