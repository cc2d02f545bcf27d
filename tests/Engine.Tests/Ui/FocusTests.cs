/*
 * Drives keyboard focus over a grid of buttons with simulated keys and checks which button holds
 * the focus and what the buttons call. Grid builds the world, a recording Shop and the buttons,
 * then steps once so the widgets are in place before a key arrives. Tap sends a key and runs a
 * frame, after which the tests read Focus.Current or the shop's call list.
 */
using System.Numerics;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Ui;

public class FocusTests
{
    /// <summary>A two-by-two grid of buttons (A B / C D), each saying its name when clicked or hovered.</summary>
    private static (TestWorld, Shop, Dictionary<string, Button>) Grid(bool withFocus = true)
    {
        var t = new TestWorld();
        var shop = t.AddShop();
        var buttons = new Dictionary<string, Button>();
        foreach (var (name, x, y) in new[] { ("A", -200, -100), ("B", 200, -100), ("C", -200, 100), ("D", 200, 100) })
            buttons[name] = t.AddButton(name, b =>
            {
                b.offset = new Vector2(x, y);
                b.onClick = [UiScene.Op(shop, "Say", text: name)];
                b.onHover = [UiScene.Op(shop, "Say", text: "hover " + name)];
            });
        if (withFocus) t.Add<KeyboardFocus>("focus");
        t.Step();
        return (t, shop, buttons);
    }

    /// <summary>
    /// Pushes both edges before a single step, so press and release fall in the same frame and
    /// still count as a press.
    /// </summary>
    private static void Tap(TestWorld t, string key)
    {
        t.World.Keys.PushDown(key);
        t.World.Keys.PushUp(key);
        t.Step();
    }

    [Fact]
    public void Arrows_move_the_focus_on_screen_and_Enter_clicks_the_focused_button()
    {
        var (t, shop, b) = Grid();
        Assert.Null(t.World.Ui.Focus.Current);

        // With nothing focused yet, the first arrow picks A instead of moving down from it to C.
        Tap(t, "Down");
        Assert.Same(b["A"], t.World.Ui.Focus.Current);
        // The second Right finds nothing further right and stays on B, so the call list below
        // holds a single "hover B".
        foreach (var (key, expected) in new[] { ("Right", "B"), ("Right", "B"), ("Down", "D"), ("Left", "C"), ("Up", "A") })
        {
            Tap(t, key);
            Assert.Same(b[expected], t.World.Ui.Focus.Current);
        }
        Tap(t, "Enter");

        Assert.Equal(["Say:hover A", "Say:hover B", "Say:hover D", "Say:hover C", "Say:hover A", "Say:A"], shop.calls);
    }

    [Fact]
    public void Tab_walks_the_buttons_in_reading_order_and_wraps_skipping_locked_ones()
    {
        var (t, _, b) = Grid();
        // Three buttons remain, so the fourth Tab shows the wrap back to A.
        b["B"].interactable = false;
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            Tap(t, "Tab");
            seen.Add(t.World.Ui.Focus.Current!.Object.Name);
        }

        Assert.Equal(["A", "C", "D", "A"], seen);
    }

    [Fact]
    public void A_panel_on_top_keeps_the_focus_and_a_pointer_press_clears_it()
    {
        var (t, shop, _) = Grid();
        // OK stands at 250, below the row at 100, so Up would have a grid button to reach if the
        // higher order did not hold the focus.
        var ok = t.AddButton("OK", p => (p.order, p.offset, p.onClick) = (5, new Vector2(0, 250), [UiScene.Op(shop, "Hit")]));
        t.Step();

        Tap(t, "Tab");
        Tap(t, "Up");
        Assert.Same(ok, t.World.Ui.Focus.Current);

        // The view's corner holds no button, so the press alone clears the focus.
        t.Click(new Vector2(5, 5));
        Assert.Null(t.World.Ui.Focus.Current);
    }

    [Fact]
    public void A_scene_without_keyboard_focus_leaves_its_keys_to_play()
    {
        var (t, shop, _) = Grid(withFocus: false);

        Tap(t, "Down");
        Tap(t, "Enter");

        Assert.Null(t.World.Ui.Focus.Current);
        Assert.Empty(shop.calls);
    }
}
