/*
 * Tests how buttons turn pointer input into calls of their bound operations, and which widget the
 * pointer reaches when several overlap. Each test builds a TestWorld, binds operations of a shop
 * component that records its calls, and steps once before sending input. PointerDown and PointerUp
 * take effect at the next Step, so the number of steps between them decides whether a press and
 * its release share a frame. The results are read from shop.calls, the "button" trace and the
 * logged errors.
 */
using System.Numerics;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Ui;

public class ButtonTests
{
    [Fact]
    public void A_click_calls_the_bound_operations_in_order_with_their_arguments_and_traces_each()
    {
        var t = new TestWorld();
        var shop = t.AddShop();
        t.AddButton("Buy", b => b.onClick = [UiScene.Op(shop, "Hit"), UiScene.Op(shop, "Take", n: 7), UiScene.Op(shop, "Say", text: "sete")]);
        t.Step();

        t.PointerDown(UiScene.Centre);
        t.Step();
        // The press alone has been handled so far; onClick waits for the release.
        Assert.Empty(shop.calls);
        t.PointerUp();
        t.Step();

        Assert.Equal(["Hit", "Take:7", "Say:sete"], shop.calls);
        // The trace holds one record per operation, in calling order, with the button's name and
        // the operation's.
        Assert.Equal(
            [("Buy", "Hit"), ("Buy", "Take"), ("Buy", "Say")],
            t.TraceOf("button").Select(r => ((string)r["object"]!, (string)r["operation"]!)));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Press_and_release_operations_go_to_the_pressed_button_and_a_release_elsewhere_is_no_click()
    {
        var t = new TestWorld();
        var shop = t.AddShop();
        var button = t.AddButton("Left", b =>
        {
            b.onPress = [UiScene.Op(shop, "Say", text: "down")];
            b.onRelease = [UiScene.Op(shop, "Say", text: "up")];
            b.onClick = [UiScene.Op(shop, "Hit")];
        });
        t.Step();

        t.PointerDown(UiScene.Centre);
        t.Step();
        Assert.True(button.Pressed);
        Assert.Equal(["Say:down"], shop.calls);

        // This point is off the button, yet Pressed stays true: the press belongs to the button
        // until the release, wherever the pointer goes.
        t.MoveTo(new Vector2(20, 20));
        Assert.True(button.Pressed);
        t.PointerUp();
        t.Step();

        Assert.False(button.Pressed);
        // "up" arrives although the pointer has left, but "Hit" doesn't, because a click needs the
        // release on the button as well.
        Assert.Equal(["Say:down", "Say:up"], shop.calls);
    }

    [Fact]
    public void A_non_interactable_button_ignores_a_press_entirely()
    {
        var t = new TestWorld();
        var shop = t.AddShop();
        var button = t.AddButton("Buy", b =>
        {
            b.interactable = false;
            b.onPress = [UiScene.Op(shop, "Hit")];
            b.onRelease = [UiScene.Op(shop, "Hit")];
            b.onClick = [UiScene.Op(shop, "Hit")];
        });
        t.Step();

        t.PointerDown(UiScene.Centre);
        t.Step();
        Assert.False(button.Pressed);
        t.PointerUp();
        t.Step();

        Assert.Empty(shop.calls);
        // The press is dropped before any operation is looked at, so not even a trace record
        // appears.
        Assert.Empty(t.TraceOf("button"));
    }

    [Fact]
    public void A_press_and_a_release_within_one_frame_still_press_release_and_click()
    {
        var t = new TestWorld();
        var shop = t.AddShop();
        t.AddButton("Start", b =>
        {
            b.onPress = [UiScene.Op(shop, "Say", text: "down")];
            b.onRelease = [UiScene.Op(shop, "Say", text: "up")];
            b.onClick = [UiScene.Op(shop, "Hit")];
        });
        t.Step();

        // Both events are queued before a single Step, as with a tap shorter than a frame.
        t.PointerDown(UiScene.Centre);
        t.PointerUp();
        t.Step();

        Assert.Equal(["Say:down", "Say:up", "Hit"], shop.calls);
        // Held is true for this frame although the pointer is already up, so code that only polls
        // Held still sees the tap.
        Assert.True(t.World.Pointer.Held);
        Assert.True(t.World.Pointer.PressedThisFrame && t.World.Pointer.ReleasedThisFrame);
    }

    [Theory]
    // Two buttons over each other: the higher order is on top whatever the creation order; a
    // hidden or inactive top lets the click through to the one below.
    [InlineData(1, 0, "upper", "")]
    [InlineData(0, 1, "lower", "")]
    [InlineData(1, 0, "lower", "hidden")]
    [InlineData(1, 0, "lower", "inactive")]
    [InlineData(0, 0, "lower", "")] // equal orders: the later one draws last, so it is on top
    public void The_topmost_shown_button_gets_the_click(int upperOrder, int lowerOrder, string expected, string upperState)
    {
        var t = new TestWorld();
        var shop = t.AddShop();
        var upper = t.AddButton("upper", b => { b.order = upperOrder; b.onClick = [UiScene.Op(shop, "Say", text: "upper")]; });
        t.AddButton("lower", b => { b.order = lowerOrder; b.onClick = [UiScene.Op(shop, "Say", text: "lower")]; });
        // The two states are set in different ways, by Visible and by SetActive, and either must
        // take the button out of the hit test.
        if (upperState == "hidden") upper.Object.Visible = false;
        if (upperState == "inactive") upper.Object.SetActive(false);
        t.Step();

        t.Click(UiScene.Centre);

        // Exactly one call: the button underneath must not get the same click.
        Assert.Equal([$"Say:{expected}"], shop.calls);
    }

    [Fact]
    public void A_broken_binding_is_logged_and_the_next_operation_still_runs()
    {
        var t = new TestWorld();
        var shop = t.AddShop();
        t.AddButton("Buy", b => b.onClick = [UiScene.Op(shop, "NoSuchOperation"), UiScene.Op(shop, "Hit")]);
        t.Step();

        t.Click(UiScene.Centre);

        Assert.Equal(["Hit"], shop.calls);
        Assert.Contains(t.Errors, e => e.Message.Contains("NoSuchOperation"));
        // Two records for two operations: the one that could not be bound is traced as well as
        // logged.
        Assert.Equal(2, t.TraceOf("button").Count());
    }

    [Fact]
    public void Hover_follows_the_topmost_widget_that_takes_the_pointer()
    {
        var t = new TestWorld();
        var button = t.AddButton("Buy");
        // The label lies over the button but does not take the pointer yet, so the button is
        // hovered through it.
        var label = t.Add<TextLabel>("price", l => l.order = 5);
        t.Step();

        t.MoveTo(UiScene.Centre);
        Assert.True(button.Hovered);
        Assert.Same(button, t.World.Ui.Hovered);

        // From here the label takes the pointer. The pointer itself doesn't move, so the Step must
        // work out the hover again from the changed widgets.
        label.hitTarget = true;
        t.Step();
        Assert.False(button.Hovered);
        Assert.Same(label, t.World.Ui.Hovered);

        // A point outside both widgets must clear the hover, not leave the last one standing.
        t.MoveTo(new Vector2(10, 10));
        Assert.Null(t.World.Ui.Hovered);
        Assert.False(button.Hovered);
    }
}
