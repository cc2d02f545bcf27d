/*
 * Damages the shipped scene files in memory and checks that both the loader and the check-scenes
 * command refuse the results. Shipped scans a file once and records the byte spans of its tokens;
 * Damage then picks among those spans and returns an altered copy, or null when the file has
 * nothing of that kind to damage. The Mutants list is built on first use and shared by both tests.
 * The loader test reads every mutant, while the command test takes the first of each kind from
 * each file.
 */
using System.Text;
using System.Text.Json;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Scenes.Loading;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The shipped scene files, each damaged in one place in a way no scene may be (a character
/// deleted, the file cut short, a value of the wrong type, two values swapped, a reference to no
/// object, an id used twice, a number too big for a float, a negative duration): every damaged
/// file is refused, with each message naming the file and the place (the line, or the object and
/// the field), and nothing throws.
/// </summary>
[Trait("Category", "Slow")]
public class SceneMutationTests(ITestOutputHelper output)
{
    /// <summary>
    /// A fixed seed repeats the same damage on each run, as long as files, kinds and draws come in
    /// the same order; an extra draw changes the mutants after it.
    /// </summary>
    private const int Seed = 16;
    // Each case of a big scene costs a full read: fewer of them, more of the small ones.
    private const int PerKindInSmallFiles = 22;
    /// <summary>
    /// With nine kinds of fault, a big file gives at most 45 mutants and a small one at most 198.
    /// </summary>
    private const int PerKindInBigFiles = 5;
    /// <summary>
    /// Compared with the file's length in bytes; a file of exactly this length still counts as
    /// small.
    /// </summary>
    private const int BigFile = 100_000;

    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    private static readonly Lazy<IReadOnlyList<Mutant>> Mutants = new(() =>
    {
        var random = new Random(Seed);
        var list = new List<Mutant>();
        // Directory.GetFiles promises no order, so the paths are sorted to keep the random draws
        // tied to the same files.
        foreach (var path in Directory.GetFiles(Path.Combine(Content, "scenes"), "*.json").Order(StringComparer.Ordinal))
        {
            var file = new Shipped(path, File.ReadAllBytes(path));
            var cases = new FileInfo(path).Length > BigFile ? PerKindInBigFiles : PerKindInSmallFiles;
            foreach (var kind in Enum.GetValues<Fault>())
                for (var i = 0; i < cases; i++)
                    if (file.Damage(kind, random) is { } bytes) list.Add(new Mutant(path, kind, bytes));
        }
        return list;
    });

    [Fact]
    public void Every_damaged_scene_is_refused_by_the_loader_naming_the_file_and_the_place()
    {
        var mutants = Mutants.Value;
        // Without a lower bound the test would pass on an empty or nearly empty content folder.
        Assert.InRange(mutants.Count, 1000, int.MaxValue);
        var prefabs = GameContent.ReadPrefabs(Content, GameRunner.GameCatalog(), new SceneProblems());
        // Failures are collected rather than asserted one by one, so a single run shows how many
        // mutants went wrong and lists the first 20.
        var wrong = new List<string>();
        var examples = new Dictionary<Fault, string>();
        foreach (var m in mutants)
        {
            var problems = new SceneProblems();
            SceneDefinition? scene;
            try
            {
                scene = SceneDefinition.Read(m.File, m.Text, prefabs, problems);
            }
            catch (Exception e)
            {
                wrong.Add($"{m}: threw {e.GetType().Name}: {e.Message}");
                continue;
            }
            // Refusal takes both signs: no scene returned and at least one problem recorded. A
            // null scene without a problem is reported as accepted too.
            if (scene is not null || !problems.Any) wrong.Add($"{m}: accepted");
            else examples.TryAdd(m.Kind, $"{m}: {problems.All[0]}");
            // Past the first problems of a file one line counts the rest: it names the file alone.
            foreach (var p in problems.All.Where(p => !p.Message.EndsWith(" in this file, not shown", StringComparison.Ordinal)))
                if (p.File != m.File || p.Line is null && p.Object is null && p.Field is null)
                    wrong.Add($"{m}: \"{p}\" does not name the file and the place");
        }
        foreach (var e in examples.OrderBy(e => e.Key)) output.WriteLine(e.Value);
        Assert.True(wrong.Count == 0, $"{wrong.Count} of {mutants.Count} damaged scenes:\n{string.Join("\n", wrong.Take(20))}");
    }

    [Fact]
    public void Check_scenes_refuses_damaged_scenes_of_every_kind_in_one_line_each_naming_the_file()
    {
        using var folder = new TempFolder();
        // One of each kind from each shipped file: check-scenes reads the file as the loader does.
        foreach (var m in Mutants.Value.GroupBy(m => (m.File, m.Kind)).Select(g => g.First()))
        {
            // The kind is part of the name because the same shipped file is written once for each
            // kind of damage.
            var copy = folder.Write($"{m.Kind}-{Path.GetFileName(m.File)}", m.Text);
            var (code, _, stderr) = CommandLine.Run("check-scenes", copy);
            Assert.True(code == ExitCodes.Failed, $"{m}: exit {code}\n{stderr}");
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.StartsWith("check-scenes: ", lines[^1]);
            // The last line is the command's summary; the lines before it must each begin with the
            // path of the damaged copy.
            Assert.All(lines[..^1], l => Assert.StartsWith(copy, l));
        }
    }

    /// <summary>
    /// Enum.GetValues feeds these to Damage, whose default branch handles NegativeDuration. A new
    /// member without a case of its own would therefore be treated as a negative duration.
    /// </summary>
    private enum Fault
    {
        DeletedCharacter,
        CutShort,
        NumberForText,
        TextForNumber,
        SwappedValues,
        DanglingReference,
        DuplicatedId,
        HugeNumber,
        NegativeDuration,
    }

    private sealed record Mutant(string File, Fault Kind, byte[] Bytes)
    {
        /// <summary>
        /// CutShort may split a multi-byte character; decoding turns the broken bytes into
        /// replacement characters instead of throwing.
        /// </summary>
        public string Text => Encoding.UTF8.GetString(Bytes);

        public override string ToString() => $"{Path.GetFileName(File)} ({Kind})";
    }

    /// <summary>A shipped file and where its values and structural characters lie.</summary>
    private sealed class Shipped
    {
        /// <summary>
        /// The spans below are offsets into this array with End exclusive, and the spans of strings
        /// include both quotes. Splice and Swap build new arrays, so one Shipped can serve many
        /// mutants.
        /// </summary>
        private readonly byte[] bytes;
        private readonly List<(int Start, int End)> numbers = [];
        private readonly List<(int Start, int End)> texts = [];
        private readonly List<(int Start, int End)> references = [];
        private readonly List<(int Start, int End, string Id)> ids = [];
        private readonly List<(int Start, int End)> durations = [];
        private readonly List<int> structure = [];

        public Shipped(string path, byte[] bytes)
        {
            this.bytes = bytes;
            var reader = new Utf8JsonReader(bytes);
            // Holds the name just read until its value arrives. In "duration": 0.5 the number is
            // stored both as a number and as a duration.
            string? property = null;
            while (reader.Read())
            {
                var start = (int)reader.TokenStartIndex;
                var end = start + TokenLength(reader);
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        property = reader.GetString();
                        structure.Add(start);
                        // Skips the reset at the foot of the loop, which would forget the name
                        // before its value is read.
                        continue;
                    case JsonTokenType.Number:
                        numbers.Add((start, end));
                        if (property == "duration") durations.Add((start, end));
                        break;
                    case JsonTokenType.String:
                        texts.Add((start, end));
                        if (property is "parent" or "target") references.Add((start, end));
                        if (property == "id") ids.Add((start, end, reader.GetString()!));
                        structure.Add(start);
                        break;
                    case JsonTokenType.StartObject or JsonTokenType.EndObject or JsonTokenType.StartArray or JsonTokenType.EndArray:
                        structure.Add(start);
                        break;
                }
                // Any value ends the name's reach, an opening bracket included, so strings inside
                // an array under "target" are not taken for references.
                property = null;
            }
            // DuplicatedId needs a later id to overwrite and an earlier one to copy. With a single
            // id, random.Next(1, 1) would give 1, an index past the end.
            if (ids.Count < 2) throw new InvalidOperationException($"{path} has too few ids to damage");
        }

        /// <summary>
        /// The reader's value leaves out the quotes of a string or a name, so 2 is added for them.
        /// The raw length is used, so escape sequences count as they stand in the file.
        /// </summary>
        private static int TokenLength(Utf8JsonReader reader) =>
            (reader.HasValueSequence ? (int)reader.ValueSequence.Length : reader.ValueSpan.Length)
            + (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName ? 2 : 0);

        public byte[]? Damage(Fault kind, Random random)
        {
            switch (kind)
            {
                case Fault.DeletedCharacter:
                    // A bracket, a brace or the opening quote of a name or a text.
                    var at = Pick(structure, random);
                    return Splice((at, at + 1), "");
                case Fault.CutShort:
                    // The upper bound is exclusive, so between 1 and LastBrace() - 1 bytes remain
                    // and the final closing brace is always lost.
                    return bytes[..random.Next(1, LastBrace())];
                case Fault.NumberForText:
                    return Splice(Pick(texts, random), "7");
                case Fault.TextForNumber:
                    return numbers.Count == 0 ? null : Splice(Pick(numbers, random), "\"seven\"");
                case Fault.SwappedValues:
                    if (numbers.Count == 0) return null;
                    // One span is a number and the other a string, so they cannot overlap and both
                    // values land where the other type stood.
                    return Swap(Pick(numbers, random), Pick(texts, random));
                case Fault.DanglingReference:
                    return references.Count == 0 ? null : Splice(Pick(references, random), "\"nobody-here\"");
                case Fault.DuplicatedId:
                    // i is at least 1 and j is below i, so the two are different entries: with 3
                    // ids, i is 1 or 2, and i = 1 forces j = 0.
                    var i = random.Next(1, ids.Count);
                    var j = random.Next(0, i);
                    // The id was stored unescaped, so it is serialized again to regain its quotes
                    // and escapes.
                    return Splice((ids[i].Start, ids[i].End), JsonSerializer.Serialize(ids[j].Id));
                case Fault.HugeNumber:
                    // A float ends near 3.4e38. Both values lie beyond that yet fit a double, so
                    // they remain well-formed numbers.
                    return numbers.Count == 0 ? null : Splice(Pick(numbers, random), random.Next(2) == 0 ? "1e39" : "-3.5e300");
                default:
                    return durations.Count == 0 ? null : Splice(Pick(durations, random), "-0.25");
            }
        }

        private int LastBrace() => Array.LastIndexOf(bytes, (byte)'}');

        private static T Pick<T>(List<T> list, Random random) => list[random.Next(list.Count)];

        private byte[] Splice((int Start, int End) span, string with) =>
            [.. bytes[..span.Start], .. Encoding.UTF8.GetBytes(with), .. bytes[span.End..]];

        private byte[] Swap((int Start, int End) a, (int Start, int End) b)
        {
            // The copying below runs from front to back, so the spans are put in file order first.
            // In {"a":1,"b":"x"} the spans (5, 6) and (11, 14) change places, giving
            // {"a":"x","b":1}.
            var (first, second) = a.Start < b.Start ? (a, b) : (b, a);
            return [.. bytes[..first.Start], .. bytes[second.Start..second.End], .. bytes[first.End..second.Start], .. bytes[first.Start..first.End], .. bytes[second.End..]];
        }
    }
}
