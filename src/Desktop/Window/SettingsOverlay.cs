/*
 * Draws a settings panel over the view and turns clicks and keys into changes of the player's
 * settings. It keeps only whether it is open and which row has the focus; the values are read
 * through a new PlayerSettings on each call. Draw and Click take their rectangles from the same
 * layout helpers, so a click lands on what is seen as long as both get the same view. Click and
 * Key pass their work to Change and Activate, and return false once the page has closed. None of
 * them looks at Open, so the caller has to.
 */
using System.Globalization;
using System.Numerics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Game.Ui;
using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// The settings page of the pause overlay: the same settings as the menu's panel (stored and
/// applied at once through <see cref="PlayerSettings"/>), for a player who is mid-game.
/// </summary>
internal sealed class SettingsOverlay
{
    /// <summary>
    /// The order is the order on screen, and a row's index drives its position and focus. Back has
    /// to stay last, because RowY and WideRect take the last index for the back button, and Draw
    /// hangs the key help below the row before it.
    /// </summary>
    private enum Row { Music, Effects, Offset, Fullscreen, Back }

    private static readonly Row[] Rows = Enum.GetValues<Row>();

    public bool Open { get; set; }

    /// <summary>The row the keys have moved to; none until a key is used.</summary>
    public int? Focused { get; private set; }

    public void Show()
    {
        Open = true;
        // Without this a reopened page would still show the focus ring where the keys last left
        // it.
        Focused = null;
    }

    /// <summary>A click: a step down or up of a row's value, the switch, or back. False when it closes the page.</summary>
    public bool Click(Vector2 mouse, Vector2 view, World world)
    {
        var settings = new PlayerSettings(world);
        for (var i = 0; i < Rows.Length; i++)
        {
            var (minus, plus) = StepRects(i, view);
            if (Rows[i] is Row.Fullscreen or Row.Back)
            {
                // A miss moves on to the next row. A click that hits nothing ends in true, so the
                // page stays open.
                if (!Raylib.CheckCollisionPointRec(mouse, WideRect(i, view))) continue;
                return Activate(Rows[i], settings);
            }
            if (Raylib.CheckCollisionPointRec(mouse, minus)) Change(Rows[i], settings, -1);
            if (Raylib.CheckCollisionPointRec(mouse, plus)) Change(Rows[i], settings, +1);
        }
        return true;
    }

    /// <summary>Keys: up and down pick a row, left and right change it, Enter switches or goes back. False when it closes.</summary>
    public bool Key(MenuKey key, World world)
    {
        var settings = new PlayerSettings(world);
        switch (key)
        {
            // Adding the length less one steps back without a negative remainder: from row 0, (0 +
            // 4) % 5 is 4, the back button. With no focus yet it counts from 0 and lands there
            // too.
            case MenuKey.Up: Focused = ((Focused ?? 0) + Rows.Length - 1) % Rows.Length; break;
            case MenuKey.Down or MenuKey.Next: Focused = Focused is int f ? (f + 1) % Rows.Length : 0; break;
            // With no row focused the guard fails, so left, right and Enter do nothing and the
            // page stays open.
            case MenuKey.Left when Focused is int row: Change(Rows[row], settings, -1); break;
            case MenuKey.Right when Focused is int row: Change(Rows[row], settings, +1); break;
            case MenuKey.Press when Focused is int row: return Activate(Rows[row], settings);
            case MenuKey.Back: Open = false; return false;
        }
        return true;
    }

    /// <summary>
    /// Enter on a volume or offset row changes nothing and returns true; only Back closes the page.
    /// </summary>
    private bool Activate(Row row, PlayerSettings settings)
    {
        if (row == Row.Fullscreen) settings.Fullscreen = !settings.Fullscreen;
        if (row != Row.Back) return true;
        Open = false;
        return false;
    }

    /// <summary>
    /// The sign of the step matters for the numeric rows only: left and right both flip Fullscreen,
    /// and Back has no case, so they leave it alone. No range is applied here.
    /// </summary>
    private static void Change(Row row, PlayerSettings settings, int by)
    {
        switch (row)
        {
            case Row.Music: settings.MusicPercent += by * PlayerSettings.VolumeStep; break;
            case Row.Effects: settings.EffectsPercent += by * PlayerSettings.VolumeStep; break;
            case Row.Offset: settings.AudioOffsetMs += by * PlayerSettings.OffsetStep; break;
            case Row.Fullscreen: settings.Fullscreen = !settings.Fullscreen; break;
        }
    }

    public void Draw(UiRenderer ui, Vector2 view, Vector2 mouse, bool mouseDown, World world)
    {
        var settings = new PlayerSettings(world);
        var scale = Engine.Ui.Widget.ScaleFor(view);
        var ink = new Color(55, 71, 79, 255);
        Raylib.DrawRectangle(0, 0, (int)view.X, (int)view.Y, new Color(10, 14, 30, 150));
        var panel = new Rectangle(view.X / 2 - 400 * scale, view.Y / 2 - 320 * scale, 800 * scale, 640 * scale);
        // The shadow is the panel moved 8 units down, drawn first so that the panel covers all but
        // its lower edge.
        Raylib.DrawRectangleRounded(panel with { Y = panel.Y + 8 * scale }, 0.08f, 12, new Color(0, 0, 0, 70));
        Raylib.DrawRectangleRounded(panel, 0.08f, 12, new Color(250, 248, 240, 247));
        ui.Font.DrawCentred("Settings", new Vector2(view.X / 2, panel.Y + 50 * scale), 50 * scale, ink);
        var grey = new Rgba(0.47f, 0.56f, 0.61f);
        for (var i = 0; i < Rows.Length; i++)
        {
            var row = Rows[i];
            var focused = Focused == i;
            var y = RowY(i, view);
            if (row == Row.Back)
            {
                var back = WideRect(i, view);
                var over = Raylib.CheckCollisionPointRec(mouse, back);
                ui.DrawButton(back, new Rgba(0.26f, 0.63f, 0.28f), "Back", 30 * scale, Rgba.White, true, over || focused, over && mouseDown, scale);
                if (focused) UiRenderer.DrawFocusRing(back, scale);
                continue;
            }
            ui.Font.Draw(Title(row), new Vector2(view.X / 2 - 360 * scale, y - 16 * scale), 28 * scale, ink);
            if (row == Row.Fullscreen)
            {
                var wide = WideRect(i, view);
                var over = Raylib.CheckCollisionPointRec(mouse, wide);
                ui.DrawButton(wide, settings.Fullscreen ? new Rgba(0.26f, 0.63f, 0.28f) : grey, settings.Fullscreen ? "ON" : "OFF",
                    28 * scale, Rgba.White, true, over || focused, over && mouseDown, scale);
                if (focused) UiRenderer.DrawFocusRing(wide, scale);
                continue;
            }
            var (minus, plus) = StepRects(i, view);
            foreach (var (rect, label) in new[] { (minus, "-"), (plus, "+") })
            {
                var over = Raylib.CheckCollisionPointRec(mouse, rect);
                ui.DrawButton(rect, grey, label, 38 * scale, Rgba.White, true, over, over && mouseDown, scale);
            }
            // Centres the value in the gap between the buttons, which runs from 130 to 290 units
            // right of the middle, so at 210.
            ui.Font.DrawCentred(Value(row, settings), new Vector2((minus.X + minus.Width + plus.X) / 2, y), 30 * scale, new Color(38, 50, 56, 255));
            if (focused) UiRenderer.DrawFocusRing(new Rectangle(minus.X, minus.Y, plus.X + plus.Width - minus.X, minus.Height), scale);
        }
        // The help starts 44 units below the Fullscreen row, at -12 + 44 = 32 below the middle.
        // Its lines follow from 64 in steps of 24, and the back button's top is at 235, so a
        // seventh line starts at 208 and an eighth would start at 232, against the button.
        var keysY = RowY(Rows.Length - 2, view) + 44 * scale;
        ui.Font.Draw("Keys", new Vector2(view.X / 2 - 360 * scale, keysY), 24 * scale, ink);
        for (var i = 0; i < KeyHelp.Lines.Count; i++)
        {
            var (keys, does) = KeyHelp.Lines[i];
            var at = new Vector2(view.X / 2 - 360 * scale, keysY + 32 * scale + i * 24 * scale);
            ui.Font.Draw(keys, at, 18 * scale, new Color(57, 73, 171, 255), shadow: false);
            ui.Font.Draw(does, at + new Vector2(240 * scale, 0), 18 * scale, new Color(84, 110, 122, 255), shadow: false);
        }
    }

    private static string Title(Row row) => row switch
    {
        Row.Music => "Music volume",
        Row.Effects => "Effects volume",
        Row.Offset => "Rhythm audio offset",
        _ => "Fullscreen",
    };

    /// <summary>
    /// Draw handles Fullscreen and Back before it asks for a value, so the default case is the
    /// offset. It shows its sign except at zero: "+20 ms", "-20 ms", "0 ms".
    /// </summary>
    private static string Value(Row row, PlayerSettings settings) => row switch
    {
        Row.Music => settings.MusicPercent + "%",
        Row.Effects => settings.EffectsPercent + "%",
        _ => settings.AudioOffsetMs.ToString("+0;-0;0", CultureInfo.InvariantCulture) + " ms",
    };

    /// <summary>
    /// The row's middle, not its top. At scale 1 the first four rows lie at -210, -144, -78 and -12
    /// from the view's middle, and Back at 265.
    /// </summary>
    private static float RowY(int i, Vector2 view)
    {
        var scale = Engine.Ui.Widget.ScaleFor(view);
        // The back button sits at the bottom, below the keys.
        return i == Rows.Length - 1 ? view.Y / 2 + 265 * scale : view.Y / 2 - 210 * scale + i * 66 * scale;
    }

    private static (Rectangle Minus, Rectangle Plus) StepRects(int i, Vector2 view)
    {
        var scale = Engine.Ui.Widget.ScaleFor(view);
        var y = RowY(i, view) - 27 * scale;
        return (new Rectangle(view.X / 2 + 60 * scale, y, 70 * scale, 54 * scale), new Rectangle(view.X / 2 + 290 * scale, y, 70 * scale, 54 * scale));
    }

    private static Rectangle WideRect(int i, Vector2 view)
    {
        var scale = Engine.Ui.Widget.ScaleFor(view);
        var y = RowY(i, view) - 30 * scale;
        // The switch spans 60 to 360 units right of the middle, the same width as the two step
        // buttons with their gap, so the controls line up.
        return i == Rows.Length - 1
            ? new Rectangle(view.X / 2 - 120 * scale, y, 240 * scale, 60 * scale)
            : new Rectangle(view.X / 2 + 60 * scale, y, 300 * scale, 56 * scale);
    }
}
