/*
 * Tests FindClickTarget, which turns an object's name into the screen point where a click would
 * reach it, or null when there is none. Widgets are located by their layout and scene objects by
 * projection through the main camera.
 */
using System.Numerics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Ui;

public class ClickTargetTests
{
    [Fact]
    public void A_shown_button_is_clicked_at_its_centre_and_a_hidden_one_not_at_all()
    {
        var t = new TestWorld();
        var shop = t.AddShop();
        var button = t.AddButton("Play", b =>
        {
            b.anchor = new(0.25f, 0.75f);
            b.onClick = [UiScene.Op(shop, "Hit")];
        });
        t.Step();

        var at = t.World.Ui.FindClickTarget("Play");
        // The anchor is a fraction of a 1280x720 view: 0.25 * 1280 = 320 and 0.75 * 720 = 540.
        Assert.Equal(new Vector2(320, 540), at);
        t.Click(at!.Value);
        Assert.Equal(["Hit"], shop.calls);

        button.Object.Visible = false;
        // No Step comes between, so hiding counts at once.
        Assert.Null(t.World.Ui.FindClickTarget("Play"));
        Assert.Null(t.World.Ui.FindClickTarget("Nothing"));
    }

    [Fact]
    public void A_scene_object_is_found_where_the_main_camera_projects_it()
    {
        var t = new TestWorld();
        t.Build(w =>
        {
            var cam = w.CreateObject("cam");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>();
            w.CreateObject("ahead").Position = new Vector3(0, 0, 10);
            w.CreateObject("behind").Position = new Vector3(0, 0, -10);
            // Stands at the same place as "ahead" but gets no Look, so only that can explain its
            // null.
            w.CreateObject("bare").Position = new Vector3(0, 0, 10);
            w.Find("ahead")!.Look = new Look();
            w.Find("behind")!.Look = new Look();
        });
        t.Step();

        var at = t.World.Ui.FindClickTarget("ahead");
        Assert.NotNull(at);
        // An object straight ahead lands in the middle of the view, (640, 360), compared to three
        // decimals because of the projection's rounding.
        Assert.Equal(640, at.Value.X, 3);
        Assert.Equal(360, at.Value.Y, 3);
        Assert.Null(t.World.Ui.FindClickTarget("behind")); // behind the camera
        Assert.Null(t.World.Ui.FindClickTarget("bare"));   // nothing to see or touch
    }
}
