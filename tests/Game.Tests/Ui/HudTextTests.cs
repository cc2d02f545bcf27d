/*
 * Checks that HUD components turn runner fields, or the scene index, into exact label text. Most
 * tests get a label, a HUD component and a disabled runner from one helper, set a runner field,
 * step a frame and read the label back. The step matters, since the component writes its text
 * during the frame and not when the field changes. The level number test builds its own indexed
 * scene instead, because its text comes from the scene and not from a runner.
 */
using System.Globalization;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Runner;
using Gatebreaker.Game.Ui;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Ui;

public class HudTextTests
{
    /// <summary>A label with the HUD component on it, bound to a runner that is never stepped.</summary>
    private static (TestWorld, velocidade, TextLabel, Component) Hud(Type hud, NumberFormatInfo? numberFormat = null)
    {
        var t = new TestWorld(numberFormat: numberFormat);
        velocidade? runner = null;
        TextLabel? label = null;
        Component? text = null;
        t.Build(w =>
        {
            runner = w.CreateObject("runner").AddComponent<velocidade>();
            // Disabled before the first step, because the start step would replace fields such as
            // nivel with values from the store and wipe out what a test sets.
            runner.Enabled = false;
            var o = w.CreateObject("label");
            label = o.AddComponent<TextLabel>();
            text = o.AddComponent(hud);
            // The HUD type is known only at run time, so its runner is set by reflection. A type
            // passed here must have a public field called _object, or this line throws.
            hud.GetField("_object")!.SetValue(text, runner);
        });
        return (t, runner!, label!, text!);
    }

    /// <summary>
    /// The contador rows pin the number format: seven significant digits, no trailing zeros and no
    /// exponent. The default float text for 1f / 3 would be 0.33333334, one digit longer than the
    /// row allows. For newrecord, 0 shows dashes instead of a number.
    /// </summary>
    [Theory]
    [InlineData(typeof(niveltext), "nivel", 7, "Level 7")]
    [InlineData(typeof(niveltext3), "dindin", 350, "350$")]
    [InlineData(typeof(niveltext4), "dinding", 150, "+150COINS")]
    [InlineData(typeof(niveltext5), "vlr", 400, "VALUE 400$")]
    [InlineData(typeof(niveltext6), "newrecord", 0, "-----------")]
    [InlineData(typeof(niveltext6), "newrecord", 12, "NEW RECORD 12")]
    [InlineData(typeof(niveltext7), "newrecord", 0, "-----------")]
    [InlineData(typeof(niveltext7), "newrecord", 12, "NEW RECORD 12")]
    [InlineData(typeof(contartamanho), "contador", 24f, "Size: 24X")]
    [InlineData(typeof(contartamanho), "contador", 2.5f, "Size: 2.5X")]
    [InlineData(typeof(contartamanho), "contador", 1f / 3, "Size: 0.3333333X")]
    [InlineData(typeof(contartamanho), "contador", 1234567f, "Size: 1234567X")]
    public void A_hud_text_shows_its_runner_field(Type hud, string field, object value, string shown)
    {
        var (t, runner, label, _) = Hud(hud);
        typeof(velocidade).GetField(field)!.SetValue(runner, value);

        t.Step();

        Assert.Equal(shown, label.text);
    }

    [Fact]
    public void A_hud_text_without_its_controller_names_the_unset_field()
    {
        var (t, _, _, text) = Hud(typeof(contartamanho));
        // Undoes the helper's binding before the first step. The failure does not escape from
        // Step; it is collected in Errors, with the object, component and method at the front of
        // the message.
        typeof(contartamanho).GetField("_object")!.SetValue(text, null);

        t.Step();

        var error = Assert.Single(t.Errors);
        Assert.StartsWith("scene error in label/contartamanho.OnFrame: missing reference: field \"_object\" is not set", error.Message);
    }

    [Fact]
    public void The_size_text_takes_its_decimal_separator_from_the_worlds_number_format()
    {
        // InvariantInfo is read-only and setting its separator would throw, so a writable clone is
        // changed instead.
        var comma = (NumberFormatInfo)NumberFormatInfo.InvariantInfo.Clone();
        comma.NumberDecimalSeparator = ",";
        var (t, runner, label, _) = Hud(typeof(contartamanho), comma);
        runner.contador = 2.5f;

        t.Step();

        Assert.Equal("Size: 2,5X", label.text);
        // The trace has to carry the same formatted text as the label, comma included.
        Assert.Contains(t.TraceOf("hud"), r => (string?)r["text"] == "Size: 2,5X");
    }

    /// <summary>
    /// analisa is already "0" before any frame runs, so the row with 12 is the one that shows the
    /// frame updating it.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(12, "12")]
    public void The_record_texts_keep_the_decimal_text_they_tested(int newrecord, string analisa)
    {
        var (t, runner, _, text) = Hud(typeof(niveltext6));
        Assert.Equal("0", ((NewRecordText)text).analisa);
        runner.newrecord = newrecord;
        t.Step();
        Assert.Equal(analisa, ((NewRecordText)text).analisa);
    }

    /// <summary>
    /// After a first normal frame both the label and nivel are changed, so the second frame has to
    /// read the runner afresh and overwrite text that something else put there.
    /// </summary>
    [Fact]
    public void The_text_is_written_again_every_frame()
    {
        var (t, runner, label, _) = Hud(typeof(niveltext));
        t.Step();
        label.text = "changed elsewhere";
        runner.nivel = 8;
        t.Step();
        Assert.Equal("Level 8", label.text);
    }

    [Theory]
    [InlineData(1, "Level1")]
    [InlineData(2, "Level2")]
    public void The_level_number_is_the_index_of_the_scene_it_started_in(int index, string shown)
    {
        var t = new TestWorld();
        TextLabel? label = null;
        // The label is created inside the scene's build callback, so the variable is filled only
        // once that scene has been built, and is read after the load and the steps.
        t.Scene(index, w =>
        {
            var o = w.CreateObject("label");
            label = o.AddComponent<TextLabel>();
            o.AddComponent<LevelNumberScript>();
        });
        t.Load(index);
        t.Step(2);
        Assert.Equal(shown, label!.text);
    }
}
