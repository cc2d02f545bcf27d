/*
 * Checks the player's look settings from the stored value to what appears on screen. Settings are
 * changed through the settings page or through PlayerSettings, and a step then lets components
 * such as gates and the subtitle strip pick up the change. Different PlayerSettings instances over
 * one world share their state through its store, so the tests create a new one whenever they need
 * it.
 */
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Looks;
using Gatebreaker.Game.Ui;

namespace Gatebreaker.Game.Tests.Ui;

public class LooksSettingsTests
{
    [Fact]
    public void The_colours_and_text_page_stores_each_setting_and_the_text_size_goes_round_100_125_150()
    {
        var t = UiRig.World();
        var (c, size, s) = (t.Add<TextLabel>("c"), t.Add<TextLabel>("t"), t.Add<TextLabel>("s"));
        var page = t.Add<LooksSettings>("Looks", p => (p.coloursText, p.textSizeText, p.subtitlesText) = (c, size, s));
        t.Step();
        Assert.Equal(("OFF", "100%", "OFF", 1f), (page.coloursText.text, page.textSizeText.text, page.subtitlesText.text, t.World.Ui.TextScale));

        page.ToggleSafeColours();
        page.ToggleSubtitles();
        // Three presses from 100% go through 125% and 150% and back to 100%. The label and the
        // scale are sampled after each step, so they must agree at every stop and not only at the
        // end.
        var sizes = new List<(string, float)>();
        for (var i = 0; i < 3; i++)
        {
            page.NextTextSize();
            t.Step();
            sizes.Add((page.textSizeText.text, t.World.Ui.TextScale));
        }

        Assert.Equal([("125%", 1.25f), ("150%", 1.5f), ("100%", 1f)], sizes);
        // The switches are stored as 1 for on and the size as a whole percentage, so 125 stands
        // for a scale of 1.25. It reads 100 here because the cycle has come full circle.
        Assert.Equal((1, 1, 100), (t.Store.GetInt("safeColours"), t.Store.GetInt("subtitles"), t.Store.GetInt("textPercent")));
        Assert.Equal(("ON", "ON"), (page.coloursText.text, page.subtitlesText.text));
    }

    [Theory]
    [InlineData(125, 1.25f)]
    [InlineData(150, 1.5f)]
    [InlineData(0, 1f)]     // a fresh install
    [InlineData(175, 1f)]   // not a size the panel offers
    public void The_stored_text_size_is_applied_at_start(int stored, float scale)
    {
        var t = UiRig.World();
        t.Store.SetInt("textPercent", stored);
        // Apply sets the scale by itself, with no step needed. Stored values other than the
        // offered sizes fall back to 1, so 175 is neither used nor rounded to 150.
        new PlayerSettings(t.World).Apply();
        Assert.Equal(scale, t.World.Ui.TextScale);
    }

    /// <summary>
    /// Only the first six hex digits change with the palette; the final aa stays. Switching back
    /// must give the exact starting colour, so the gate's own colour has to survive the time spent
    /// in the safe palette.
    /// </summary>
    [Fact]
    public void A_gate_takes_its_mark_in_both_palettes_and_the_safe_colour_only_in_the_safe_one_even_mid_run()
    {
        var t = UiRig.World();
        var gate = t.Add<PaletteLook>("Gate +10", p => p.kind = MarkedKind.Add);
        gate.Object.Look = new Look { Colour = Rgba.Parse("#4fc3f7aa") };
        t.Step();
        Assert.Equal((Mark.Plus, Rgba.Parse("#4fc3f7aa")), (gate.Object.Look.Mark, gate.Object.Look.Colour));

        new PlayerSettings(t.World).SafeColours = true;
        t.Step();
        Assert.Equal((Mark.Plus, Rgba.Parse("#0072b2aa")), (gate.Object.Look.Mark, gate.Object.Look.Colour));

        new PlayerSettings(t.World).SafeColours = false;
        t.Step();
        Assert.Equal(Rgba.Parse("#4fc3f7aa"), gate.Object.Look.Colour);
    }

    /// <summary>
    /// Goes through the whole enum, so a new kind fails here if its mark is None or is already used
    /// by another kind.
    /// </summary>
    [Fact]
    public void Every_kind_has_a_mark_of_its_own()
    {
        var marks = Enum.GetValues<MarkedKind>().Select(Palette.MarkOf).ToList();
        Assert.DoesNotContain(Mark.None, marks);
        Assert.Equal(marks.Count, marks.Distinct().Count());
    }

    [Fact]
    public void With_subtitles_on_a_captioned_sound_is_written_for_a_while_and_an_uncaptioned_one_never()
    {
        var t = UiRig.World();
        var wall = t.Add<AudioSource>("Wall Sound", s => s.clip = "wall");
        wall.Object.AddComponent<SoundCaption>().text = "[CRASH] Wall smashed";
        var gate = t.Add<AudioSource>("Gate Sound", s => s.clip = "gate");
        var label = t.Add<TextLabel>("Strip");
        var strip = t.Add<Subtitles>("Subtitles", s => s.label = label);
        t.Step();

        // Played while subtitles are off, and it must not show up late: the strip is still hidden
        // after they are turned on and only the gate, which has no caption, has sounded.
        wall.Play();
        t.Step();
        Assert.False(strip.label.IsShown, "subtitles are off until the player turns them on");

        new PlayerSettings(t.World).Subtitles = true;
        gate.Play();
        t.Step();
        Assert.False(strip.label.IsShown);
        wall.Play();
        t.Step();
        Assert.True(strip.label.IsShown);
        Assert.Equal("[CRASH] Wall smashed", strip.label.text);

        // The caption has to be gone within 120 further frames without another sound or any call
        // to hide it.
        for (var i = 0; i < 120; i++) t.Step();
        Assert.False(strip.label.IsShown);
    }
}
