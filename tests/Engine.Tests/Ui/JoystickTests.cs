using System.Numerics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Ui;

public class JoystickTests
{
    /// <summary>Writes down what the joystick reads in each frame step.</summary>
    public sealed class StickReader : Component
    {
        public Joystick? joystick;
        public List<Vector2> seen = [];

        protected override void OnFrame() => seen.Add(joystick!.Direction);
    }

    // A 200x200 joystick on the centre of the view: 100 pixels from its centre reads 1.
    private static (TestWorld, Joystick) Scene(bool snapX = false, bool snapY = false)
    {
        var t = new TestWorld();
        var stick = t.Add<Joystick>("stick", j => { j.size = new Vector2(200, 200); j.snapX = snapX; j.snapY = snapY; });
        t.Step();
        return (t, stick);
    }

    [Theory]
    // offset from the centre in pixels (y down) -> horizontal, vertical (y up)
    [InlineData(50, 0, false, false, 0.5, 0)]
    [InlineData(0, -50, false, false, 0, 0.5)]
    [InlineData(-30, 40, false, false, -0.3, -0.4)]
    [InlineData(300, 0, false, false, 1, 0)]                 // clamped to length 1
    [InlineData(100, 100, false, false, 0.70711, -0.70711)]  // clamped along the diagonal
    [InlineData(5, -5, false, false, 0, 0)]                  // inside the dead zone
    [InlineData(60, -30, true, false, 1, 0.3)]
    [InlineData(60, -30, false, true, 0.6, 0)]
    [InlineData(-20, -70, true, true, 0, 1)]
    [InlineData(-70, 20, true, true, -1, 0)]
    public void Follows_the_pointer_pressed_inside_it(float dx, float dy, bool snapX, bool snapY, float h, float v)
    {
        var (t, stick) = Scene(snapX, snapY);

        t.PointerDown(UiScene.Centre);
        t.Step();
        t.MoveTo(UiScene.Centre + new Vector2(dx, dy));

        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
    }

    [Fact]
    public void Reads_0_and_0_untouched_after_the_release_and_for_a_press_that_began_outside()
    {
        var (t, stick) = Scene();
        var reader = t.Add<StickReader>("reader", r => r.joystick = stick);
        t.Step();
        Assert.Equal(Vector2.Zero, stick.Direction);

        t.PointerDown(UiScene.Centre + new Vector2(50, 0));
        t.Step();
        t.PointerUp();
        t.Step();

        // Held in the frame of the press, seen by that frame's steps; released the next.
        Assert.Equal([Vector2.Zero, new Vector2(0.5f, 0), Vector2.Zero], reader.seen);

        t.PointerDown(new Vector2(10, 10));
        t.Step();
        t.MoveTo(UiScene.Centre + new Vector2(50, 0));
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void Rests_when_hidden_while_held()
    {
        var (t, stick) = Scene();
        t.PointerDown(UiScene.Centre + new Vector2(0, -80));
        t.Step();
        Assert.Equal(0.8f, stick.Vertical, 4);

        stick.Object.Visible = false;
        t.MoveTo(UiScene.Centre + new Vector2(0, -90));
        stick.Object.Visible = true;
        t.MoveTo(UiScene.Centre + new Vector2(0, -90));

        Assert.Equal(Vector2.Zero, stick.Direction);
    }
}
