/*
 * Tests the settings kept as a JSON object of texts in one file per folder. Set changes one entry
 * on disk and Load reads them all back, so the tests work through a real temporary folder. A bad
 * file must fail as a whole, while a missing one counts as no settings.
 */
using Gatebreaker.Reporting.Storage;


namespace Gatebreaker.Engine.Tests.Storage;

public sealed class TextSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("gatebreaker-text-settings-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The cases are, in order, JSON cut off after a colon, an array at the root, a number as
    /// value, and an unknown name.
    /// </summary>
    [Theory]
    [InlineData("{ \"analytics.endpoint\": ", "malformed JSON at line 1")]
    [InlineData("[\"analytics.endpoint\"]", "must be one object of text values")]
    [InlineData("{ \"analytics.endpoint\": 8080 }", "\"analytics.endpoint\" must be a text")]
    [InlineData("{ \"analytics.keys\": \"k\" }", "unknown setting \"analytics.keys\"")]
    public void A_malformed_file_is_refused_whole_with_its_path_and_what_is_wrong(string text, string message)
    {
        File.WriteAllText(Path.Combine(dir, TextSettings.FileName), text);

        var e = Assert.Throws<InvalidDataException>(() => TextSettings.Load(dir));

        Assert.Contains(TextSettings.FileName, e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Set_keeps_the_other_settings_and_unset_removes_one()
    {
        TextSettings.Set(dir, TextSettings.AnalyticsEndpoint, "https://a.example.com");
        TextSettings.Set(dir, TextSettings.SocialFailInitialization, "true");
        // The second Set replaces the first address, and a null value below removes its entry.
        TextSettings.Set(dir, TextSettings.AnalyticsEndpoint, "https://b.example.com");
        TextSettings.Set(dir, TextSettings.SocialFailInitialization, null);

        var settings = TextSettings.Load(dir);

        Assert.Equal(new Dictionary<string, string> { [TextSettings.AnalyticsEndpoint] = "https://b.example.com" }, settings.All);
        // An unknown name is refused on writing too, so Set can't produce a file that Load would
        // reject.
        Assert.Throws<ArgumentException>(() => TextSettings.Set(dir, "analytics.secret", "x"));
    }

    [Fact]
    public void No_file_is_no_settings_and_the_variable_gives_the_key()
    {
        var settings = TextSettings.Load(dir);

        Assert.Empty(settings.All);
        // The key comes from the lookup passed in, so the test needs no real environment variable.
        Assert.Null(settings.AnalyticsKeyFrom(_ => null));
        Assert.Equal("k", settings.AnalyticsKeyFrom(name => name == TextSettings.AnalyticsKeyVariable ? "k" : null));
    }
}
