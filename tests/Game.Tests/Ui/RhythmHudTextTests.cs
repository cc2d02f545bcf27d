/*
 * Checks that each of these HUD components copies its own field of the controller to the label
 * beside it. The theory builds a disabled tecada and a label, links the two through "_object" by
 * reflection, sets the field, steps one frame and compares the text.
 */
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Rhythm;
using Gatebreaker.Game.Ui;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Ui;

public class RhythmHudTextTests
{
    [Theory]
    [InlineData(typeof(niveltext1), "beat", 12, "Beats 12")]
    [InlineData(typeof(niveltext2), "dinheiro", 350, "350$")]
    [InlineData(typeof(niveltext8), "COMPRADO1STATUS", "START", "START")]
    [InlineData(typeof(niveltext9), "COMPRADO2STATUS", "300$", "300$")]
    [InlineData(typeof(niveltext10), "COMPRADO3STATUS", "START", "START")]
    [InlineData(typeof(niveltext11), "COMPRADO4STATUS", "x", "x")]
    public void Each_text_shows_its_field_of_the_rhythm_controller_every_frame(Type hud, string field, object value, string shown)
    {
        var t = new TestWorld();
        tecada controller = null!;
        TextLabel label = null!;
        t.Build(w =>
        {
            controller = w.CreateObject("controller").AddComponent<tecada>();
            controller.Enabled = false;
            var o = w.CreateObject("label");
            label = o.AddComponent<TextLabel>();
            hud.GetField("_object")!.SetValue(o.AddComponent(hud), controller);
        });
        // Set after the build, so the text has to come from a later read of the field. Strings
        // pass through unchanged.
        typeof(tecada).GetField(field)!.SetValue(controller, value);
        t.Step();
        Assert.Equal(shown, label.text);
    }
}
