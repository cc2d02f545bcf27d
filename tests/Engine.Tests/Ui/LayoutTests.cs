/*
 * Checks where widgets land on the screen, in what order they are drawn and whether clicks follow
 * the drawn rectangle. Layouts are given in reference pixels for a 1280x720 view and scale with
 * the real view. Some tests ask ScreenRect, ForTextSize or DrawOrder directly, while the click
 * tests go through the world, setting the view or text size and stepping before they press. A
 * recording Shop then tells whether the button took the press.
 */
using System.Numerics;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Ui;

public class LayoutTests
{
    [Theory]
    // anchor, pivot, offset, size in reference pixels
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 60)]       // centred
    [InlineData(1, 0, 1, 0, -20, 20, 200, 60)]                 // top right corner, inset
    [InlineData(0, 1, 0, 1, 30, -40, 120, 120)]                // bottom left corner
    [InlineData(0.5f, 1, 0.5f, 1, 0, -10, 400, 80)]            // bottom centre bar
    public void Anchors_lay_out_the_same_relative_rect_at_1280x720_and_1920x1080(
        float ax, float ay, float px, float py, float ox, float oy, float w, float h)
    {
        var t = new TestWorld();
        var button = t.Add<Button>("b", b =>
        {
            b.anchor = new(ax, ay);
            b.pivot = new(px, py);
            b.offset = new(ox, oy);
            b.size = new(w, h);
        });

        (Vector2, Vector2) Relative(Vector2 view)
        {
            // Dividing by the view turns pixels into fractions of it. For the top right case the
            // left edge is 1060 / 1280 and 1590 / 1920, both 0.828125.
            var (min, size) = button.ScreenRect(view);
            return (min / view, size / view);
        }

        // Both views are 16:9, so one factor of 1.5 applies to both axes and the fractions can
        // match.
        var small = Relative(new Vector2(1280, 720));
        var large = Relative(new Vector2(1920, 1080));
        Assert.Equal(small.Item1.X, large.Item1.X, 5);
        Assert.Equal(small.Item1.Y, large.Item1.Y, 5);
        Assert.Equal(small.Item2.X, large.Item2.X, 5);
        Assert.Equal(small.Item2.Y, large.Item2.Y, 5);
    }

    [Fact]
    public void Hits_follow_the_view_size_the_window_sets()
    {
        var t = new TestWorld();
        var shop = t.AddShop();
        // Top right corner, 200x60 inset by 20: at 1920x1080 it spans x 1590..1890, y 30..120.
        t.AddButton("Menu", b =>
        {
            b.anchor = new(1, 0);
            b.pivot = new(1, 0);
            b.offset = new(-20, 20);
            b.onClick = [UiScene.Op(shop, "Hit")];
        });
        t.World.Ui.ViewSize = new Vector2(1920, 1080);
        t.Step();

        t.Click(new Vector2(1200, 50)); // inside the rect it would have at 1280x720
        Assert.Empty(shop.calls);
        // Inside because size and inset both grow by 1.5; an unscaled 60 pixel high button inset
        // by 20 would end at y 80.
        t.Click(new Vector2(1880, 110));
        Assert.Equal(["Hit"], shop.calls);
        // The click target is the middle of the scaled rectangle: (1590 + 1890) / 2 = 1740 and (30
        // + 120) / 2 = 75.
        Assert.Equal(new Vector2(1740, 75), t.World.Ui.FindClickTarget("Menu"));
    }

    [Fact]
    public void Draw_order_is_lowest_order_first_and_leaves_hidden_widgets_out()
    {
        var t = new TestWorld();
        // Created first but expected last, so order outranks creation; first and second share the
        // default order and keep the order they were created in.
        var top = t.Add<TextLabel>("top", l => l.order = 3);
        // Its order of 1 would place it between second and top if it were visible.
        var hidden = t.Add<TextLabel>("hidden", l => l.order = 1);
        var first = t.Add<Button>("first");
        var second = t.Add<Button>("second");
        hidden.Object.Visible = false;

        Assert.Equal<Widget>([first, second, top], t.World.Ui.DrawOrder());
    }

    [Theory]
    [InlineData(0, 720)]
    [InlineData(1280, -1)]
    [InlineData(float.NaN, 720)]
    public void A_view_size_below_one_pixel_is_refused(float w, float h)
    {
        var t = new TestWorld();
        // NaN compares false with every number, so a plain "less than 1" check would let it
        // through; the NaN row guards that case.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => t.World.Ui.ViewSize = new Vector2(w, h));
        Assert.Contains("view size", e.Message);
        // A refused size leaves the previous one in force.
        Assert.Equal(new Vector2(1280, 720), t.World.Ui.ViewSize);
    }
    [Theory]
    // text scale, the button's centre and size in pixels at 1280x720
    [InlineData(1f, 640, 360, 200, 60)]
    [InlineData(1.25f, 690, 360, 250, 70)]
    [InlineData(1.5f, 740, 360, 300, 80)]
    [InlineData(2f, 740, 360, 300, 80)] // past the largest size it stays as laid out for it
    public void A_widget_laid_out_for_the_largest_text_grows_towards_it_with_the_text_size_and_is_hit_where_drawn(
        float textScale, float x, float y, float w, float h)
    {
        var t = new TestWorld();
        var shop = t.AddShop();
        var button = t.AddButton("Grown", b =>
        {
            b.size = new(200, 60);
            b.largeTextSize = new(300, 80);
            b.largeTextOffset = new(100, 0);
            b.onClick = [UiScene.Op(shop, "Hit")];
        });
        // Growth runs from scale 1 to 1.5. At 1.25 the button is halfway: width 200 + 100 / 2 =
        // 250, height 60 + 20 / 2 = 70, centre x 640 + 100 / 2 = 690.
        t.World.Ui.TextScale = textScale;
        t.Step();

        var (min, size) = button.ScreenRect(new Vector2(1280, 720));
        Assert.Equal(new Vector2(w, h), size);
        Assert.Equal(new Vector2(x, y), min + size / 2);
        // Just inside its right edge: only a button as wide as drawn takes the press.
        t.Click(new Vector2(x + w / 2 - 2, y));
        Assert.Equal(["Hit"], shop.calls);
    }

    [Fact]
    public void A_widget_without_a_large_text_layout_keeps_its_box_at_every_text_size()
    {
        var t = new TestWorld();
        var label = t.Add<TextLabel>("plain", l => l.size = new(200, 60));
        t.World.Ui.TextScale = 1.5f;
        // The pair is size first, then offset, and it is read without a step after the scale
        // changes.
        Assert.Equal((new Vector2(200, 60), Vector2.Zero), label.ForTextSize());
    }
}
