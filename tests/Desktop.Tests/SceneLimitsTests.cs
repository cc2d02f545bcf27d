/*
 * Runs the check-scenes command on small scenes and compares its exit code and stderr with rows of
 * expected results. Each row of Cases holds component JSON, which the theory places in an object
 * with id "a" and writes to a temporary file. A null message means the command must exit with 0;
 * otherwise the error must name file, object and field. A separate fact runs the command without a
 * file and reads the limits from its class listing.
 */
namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// Fields whose values are a range or a closed set, and a class of which an object takes one:
/// check-scenes refuses what is outside, naming the file, the object and the field, and takes
/// what is inside, ends included.
/// </summary>
public class SceneLimitsTests
{
    /// <summary>
    /// The components are spliced into a JSON array, so a row with two of them joins them with a
    /// comma. An expected message is only the beginning of the real one, which is why the list of
    /// clips can break off after "pad1, ".
    /// </summary>
    public static TheoryData<string, string?, string?> Cases => new()
    {
        // the components of object "a" -> the field named, and what the message says (null: accepted)
        { """{ "class": "AudioSource", "fields": { "clip": "boing" } }""", "AudioSource.clip", "no sound clip is named \"boing\" (the clips are calibrationclick, click, clicktrack, fail, fanfare, gate, hit, hover, music, pad1, " },
        { """{ "class": "AudioSource", "fields": { "clip": "" } }""", "AudioSource.clip", "no sound clip is named \"\"" },
        { """{ "class": "AudioSource", "fields": { "clip": "song5", "volume": 1 } }""", null, null },
        { """{ "class": "AudioSource", "fields": { "volume": 1.5 } }""", "AudioSource.volume", "1.5 is out of range: volume is 0 to 1" },
        { """{ "class": "AudioSource" }, { "class": "audioclick", "fields": { "myFx": "a", "hoverFx": "hover", "clickFx": "clack" } }""", "audioclick.clickFx", "no sound clip is named \"clack\"" },
        { Outline(2147483647), "destroycheckpoint1.outlineWidth", "2147483647 is out of range: outlineWidth is 0 to 10" },
        { Outline(50), "destroycheckpoint1.outlineWidth", "50 is out of range" },
        { Outline(-3), "destroycheckpoint1.outlineWidth", "-3 is out of range" },
        { Outline(10), null, null },
        { Outline(0), null, null },
        { Outline(2) + ", " + Outline(2), "destroycheckpoint1", "2 destroycheckpoint1 on one object: it takes at most one" },
    };

    /// <summary>
    /// The invariant culture keeps the number valid JSON on a machine whose decimal separator is a
    /// comma.
    /// </summary>
    private static string Outline(double width) =>
        $$"""{ "class": "destroycheckpoint1", "fields": { "outlineWidth": {{width.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } }""";

    [Theory]
    [MemberData(nameof(Cases))]
    public void Check_scenes_refuses_a_value_outside_its_field_and_takes_the_ends(string components, string? field, string? message)
    {
        using var folder = new TempFolder();
        var file = folder.Write("limits.json", $$"""{ "objects": [ { "id": "a", "components": [ {{components}} ] } ] }""");

        var (code, _, stderr) = CommandLine.Run("check-scenes", file);

        if (message is null)
        {
            Assert.True(code == 0, stderr);
            return;
        }
        Assert.NotEqual(0, code);
        Assert.Contains($"{file}: object \"a\", field \"{field}\": {message}", stderr);
        // The count pins the problem to one: in the audioclick row "clack" is reported, while myFx
        // "a" and hoverFx "hover" must pass.
        Assert.Contains("check-scenes: 1 problem", stderr);
    }

    [Fact]
    public void Check_scenes_lists_the_limits_beside_each_class()
    {
        var (code, stdout, stderr) = CommandLine.Run("check-scenes");

        Assert.True(code == 0, stderr);
        var lines = stdout.Split('\n');
        Assert.EndsWith(" (limits: outlineWidth 0 to 10; one per object)", lines.Single(l => l.StartsWith("destroycheckpoint1: ", StringComparison.Ordinal)));
        Assert.EndsWith(" (limits: clip a sound clip; volume 0 to 1)", lines.Single(l => l.StartsWith("AudioSource: ", StringComparison.Ordinal)));
    }
}
