/*
 * Checks that Printable.Escape writes control characters, invisible formatting characters and
 * unpaired surrogates as visible codes and leaves other text, emoji included, unchanged.
 */
using Gatebreaker.Reporting.Files;

namespace Gatebreaker.Engine.Tests.Core;

public class PrintableTests
{
    [Theory]
    [InlineData("Play", "Play")]
    [InlineData("Größe 2,5X 🎵", "Größe 2,5X 🎵")]
    [InlineData("\u001b[2J\rgone", "\\x1B[2J\\x0Dgone")]
    [InlineData("two\nlines\u0085", "two\\x0Alines\\x85")]
    [InlineData("right\u202Eto left", "right\\u202Eto left")]
    public void Control_and_invisible_characters_are_escaped_the_rest_kept(string value, string shown)
    {
        Assert.Equal(shown, Printable.Escape(value));
    }

    [Fact]
    public void Half_a_surrogate_pair_is_escaped_wherever_it_stands()
    {
        // Built here: an attribute's text cannot hold half a pair.
        Assert.Equal("half \\uD800 pair", Printable.Escape("half " + (char)0xD800 + " pair"));
        Assert.Equal("end \\uDC00", Printable.Escape("end " + (char)0xDC00));
        // The first high surrogate is followed by another high one and so stands alone; the second
        // pairs with the low one and is kept.
        Assert.Equal("\\uD800\U00010000", Printable.Escape(new string([(char)0xD800, (char)0xD800, (char)0xDC00])));
    }
}
