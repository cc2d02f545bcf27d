using System.Numerics;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Ui;

public class TextWrapTests
{
    // Every character as wide as half the size: "aaaa bbbb cccc dddd" is 19 characters, 190 px at 20.
    private static readonly Func<string, float, float> Width = (text, size) => text.Length * size / 2;

    [Theory]
    // room wide and high: the size and the lines
    [InlineData(200, 30, 20, new[] { "aaaa bbbb cccc dddd" })]
    // Two even lines, not a full one over a short one.
    [InlineData(150, 50, 20, new[] { "aaaa bbbb", "cccc dddd" })]
    [InlineData(60, 100, 20, new[] { "aaaa", "bbbb", "cccc", "dddd" })]
    // Too low for two lines at 20: two lines a little smaller, larger than one line would be.
    [InlineData(150, 40, 40 / 2.15f, new[] { "aaaa bbbb", "cccc dddd" })]
    // Too low for four lines at 20: four a little smaller, larger than two as wide as the room would be.
    [InlineData(60, 60, 60 / 4.45f, new[] { "aaaa", "bbbb", "cccc", "dddd" })]
    // Too low for two lines at all: one line, smaller.
    [InlineData(150, 14, 14, new[] { "aaaa bbbb cccc dddd" })]
    // A word wider than the room: smaller until it fits.
    [InlineData(30, 200, 15, new[] { "aaaa", "bbbb", "cccc", "dddd" })]
    public void A_text_too_wide_breaks_at_its_spaces_into_even_lines_and_shrinks_only_where_even_wrapped_it_cannot_fit(float wide, float high, float size, string[] lines)
    {
        var wrapped = UiText.Wrap("aaaa bbbb cccc dddd", 20, wide, high, Width);
        Assert.Equal(size, wrapped.Size, 0.3f);
        Assert.Equal(lines, wrapped.Lines);
        var tall = wrapped.Lines.Length * wrapped.Size + (wrapped.Lines.Length - 1) * wrapped.Size * UiText.LineGap;
        Assert.True(tall <= high + 0.01f && wrapped.Lines.All(l => Width(l, wrapped.Size) <= wide + 0.01f), $"{wrapped.Size}: {string.Join(" / ", wrapped.Lines)}");
    }

    [Fact]
    public void A_wrapped_label_is_laid_out_as_lines_centred_in_its_box_and_its_rectangle_holds_them_all()
    {
        var t = new TestWorld();
        var label = t.Add<TextLabel>("label", l =>
        {
            (l.text, l.fontSize, l.wraps) = ("aaaa bbbb cccc dddd", 20, true);
            (l.anchor, l.pivot, l.offset, l.size) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, new(156.25f, 60));
        });
        t.Step();
        var text = UiText.Layout(label, Widget.ReferenceView, 1, Width)!.Value;
        Assert.Equal(["aaaa bbbb", "cccc dddd"], text.Lines.Select(l => l.Text));
        Assert.Equal(20, text.Size);
        // 90 px lines in a 156.25 px box; 43 px of lines in a 60 px one.
        Assert.Equal(new Vector2(33.125f, 8.5f), text.Lines[0].Min);
        Assert.Equal(new Vector2(33.125f, 31.5f), text.Lines[1].Min);
        Assert.Equal((new Vector2(33.125f, 8.5f), new Vector2(90, 43)), (text.Min, text.Extent));

        label.wraps = false;
        Assert.Equal(["aaaa bbbb cccc dddd"], UiText.Layout(label, Widget.ReferenceView, 1, Width)!.Value.Lines.Select(l => l.Text));
    }
}
