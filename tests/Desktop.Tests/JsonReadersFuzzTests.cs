/*
 * Puts the readers of JSON input behind one shape: a Reader function hands the bytes to its reader
 * and returns null when they are taken, or the refusal's text. Readers pairs each function with a
 * sample that must be taken. One test damages the samples at random through Mutate; the other
 * makes one chosen replacement and looks for the place in the refusal. An exception that a Reader
 * function does not turn into text fails the test, so the catch clauses in those functions decide
 * what counts as a proper refusal.
 */
using System.Text;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Files;
using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// Every reader of JSON the game is given (scene files, the build list, input scripts,
/// settings.json, the outbox's journal, a collector's funnel, material files) either takes a
/// file or refuses it the way it refuses any bad file: never with another exception. The cases
/// that once crashed the game are refused with their place.
/// </summary>
public class JsonReadersFuzzTests
{
    /// <summary>Reads the bytes as the game would; null when taken, else the refusal's message. Any other exception fails the test.</summary>
    private delegate string? Reader(byte[] bytes, TempFolder folder);

    /// <summary>
    /// The line numbers expected in the crash cases count the lines of these samples, so a line
    /// added above "Left", say, moves its "input.jsonl:3:". The scene sample is read from disk when
    /// the class is initialised; without that file none of the tests here can run.
    /// </summary>
    private static readonly Dictionary<string, (Reader Read, string Sample)> Readers = new()
    {
        ["scene"] = (Scene, File.ReadAllText(Path.Combine(SessionOptions.DefaultContentDir, "scenes", "reset.json"))),
        ["build list"] = (BuildList, """{ "scenes": [ { "index": 0, "file": "scenes/a.json" } ] }"""),
        ["input script"] = (Input, """
            {"t": 0.5, "click": "Play"}
            {"t": 1, "pointer": "down", "at": [640, 360]}
            {"t": 1.5, "key": "Left", "state": "up"}
            {"t": 2, "window": "hidden"}
            """),
        ["settings.json"] = (Settings, """{ "analytics.endpoint": "https://c.example.com", "social.fail_initialization": "false" }"""),
        ["outbox journal"] = (Journal, JournalLine("0123456789abcdef0123456789abcdef") + JournalLine("fedcba9876543210fedcba9876543210")),
        ["funnel"] = (FunnelAnswer, Funnel.Compute([]).ToJson()),
        ["materials"] = (Materials, """{ "materials": [ { "path": "M/Fill", "shader": "outline_fill", "floats": { "_ZTest": 8 }, "colours": { "_OutlineColor": "#ffffff" } } ] }"""),
    };

    public static TheoryData<string> ReaderNames() => [.. Readers.Keys];

    [Theory]
    [MemberData(nameof(ReaderNames))]
    public void Mutated_files_are_taken_or_refused_never_crash_the_reader(string reader)
    {
        var (read, sample) = Readers[reader];
        using var folder = new TempFolder();
        // The undamaged sample must be taken first; if it were refused already, refusals of its
        // mutants would prove nothing.
        var whole = read(Encoding.UTF8.GetBytes(sample), folder);
        Assert.True(whole is null, whole);
        // The seed depends only on the length of the reader's name, 5 * 7919 = 39595 for "scene",
        // so a mutant's number in a failure stands for the same bytes on the next run while the
        // sample and Mutate stay the same.
        var random = new Random(reader.Length * 7919);
        var refused = 0;
        for (var i = 0; i < 150; i++)
        {
            var bytes = Mutate(Encoding.UTF8.GetBytes(sample), random);
            string? refusal;
            try
            {
                refusal = read(bytes, folder);
            }
            catch (Exception e)
            {
                // Mutants can hold control bytes, so they are escaped for the message. Bytes that
                // aren't UTF-8 show as replacement characters, and only the mutant's number leads
                // back to them exactly.
                throw new Xunit.Sdk.XunitException($"{reader} crashed on mutant {i} ({Printable.Escape(Encoding.UTF8.GetString(bytes))}): {e}");
            }
            // A mutant may still be good JSON, for instance after a repeated space, so one being
            // taken is no failure.
            if (refusal is not null) refused++;
        }
        Assert.True(refused > 0, "no mutant was refused: the mutations test nothing");
    }

    /// <summary>A lone surrogate escape in a key or a text, and a byte that is not UTF-8: refused, with the place where the reader gives one.</summary>
    [Theory]
    [InlineData("scene", "\"Main Camera\"", "\"Main \\ud800Camera\"", "line 4")]
    [InlineData("scene", "\"fieldOfView\"", "\"fieldOf\\udfffView\"", "line 4")]
    [InlineData("scene", "\"Main Camera\"", "\"Main \xff Camera\"", "line 4")]
    [InlineData("build list", "scenes/a.json", "scenes/\\udc00a.json", "line 1")]
    [InlineData("input script", "\"Play\"", "\"Pl\\ud83day\"", "input.jsonl:1:")]
    [InlineData("input script", "\"Left\"", "\"Le\xc3ft\"", "input.jsonl:3:")]
    [InlineData("settings.json", "\"analytics.endpoint\"", "\"analytics.\\ud800endpoint\"", "line 1")]
    [InlineData("settings.json", "c.example", "c.\xfe.example", "line 1")]
    [InlineData("outbox journal", "\"Level1\"", "\"Level\\ud8001\"", "damaged")]
    [InlineData("funnel", "\"total\"", "\"to\\ud800tal\"", "malformed JSON at line")]
    [InlineData("materials", "\"M/Fill\"", "\"M/\\udbffFill\"", "line 1")]
    public void The_cases_that_crashed_are_refused_with_their_place(string reader, string find, string put, string? place)
    {
        var (read, sample) = Readers[reader];
        // Replace does nothing when the text isn't found, and the sample would then go in
        // undamaged.
        Assert.Contains(find, sample);
        // Latin-1 maps each byte to one character and back, so the rest of the sample is unchanged
        // and \xff goes in as the single byte FF; encoded as UTF-8 it would become C3 BF, which is
        // valid. Replace changes every match, so both journal lines are damaged.
        var bytes = Encoding.Latin1.GetBytes(Encoding.Latin1.GetString(Encoding.UTF8.GetBytes(sample)).Replace(find, put));
        using var folder = new TempFolder();

        var refusal = read(bytes, folder);

        Assert.NotNull(refusal);
        if (place is not null) Assert.Contains(place, refusal);
    }

    /// <summary>
    /// Makes one to three edits to a copy, each on the result of the one before: insert a piece,
    /// overwrite a byte, cut up to 11 bytes or repeat a stretch of up to 39.
    /// </summary>
    private static byte[] Mutate(byte[] bytes, Random random)
    {
        string[] pieces = ["\\ud800", "\\udfff", "\\ud83d\\u0041", "\\u0000", "\\\"", "\xff", "\xc3", "\xed\xa0\x80", "\x00", "\x1b[2J", "\r", "\"", "{", "]", ",", ":", "1e999", "-", "null"];
        var list = bytes.ToList();
        for (var n = random.Next(1, 4); n > 0; n--)
        {
            // The bound lets an edit fall just past the last byte, where an insert appends and a
            // cut removes nothing.
            var at = random.Next(list.Count + 1);
            switch (random.Next(4))
            {
                case 0:
                    list.InsertRange(at, Encoding.Latin1.GetBytes(pieces[random.Next(pieces.Length)]));
                    break;
                case 1 when list.Count > 0:
                    list[Math.Min(at, list.Count - 1)] = (byte)random.Next(256);
                    break;
                case 2:
                    list.RemoveRange(at, Math.Min(random.Next(1, 12), list.Count - at));
                    break;
                // Case 1 also ends up here when the list is empty; from is then 0 and the copied
                // stretch is empty. Otherwise the length is held to what is left: from 5 bytes
                // before the end, at most 5 are copied.
                default:
                    var from = random.Next(list.Count);
                    list.InsertRange(at, list.GetRange(from, Math.Min(random.Next(1, 40), list.Count - from)));
                    break;
            }
        }
        return [.. list];
    }

    private static string? Scene(byte[] bytes, TempFolder folder)
    {
        var path = folder.File("scene.json");
        File.WriteAllBytes(path, bytes);
        var problems = new SceneProblems();
        var prefabs = PrefabLibrary.Read(GameRunner.GameCatalog(), [], problems);
        // Null from ReadText means there is no text to parse; the answer then rests on what
        // problems holds.
        if (GameContent.ReadText(path, "scene.json", problems) is { } text) SceneDefinition.Read("scene.json", text, prefabs, problems);
        return problems.Any ? string.Join("\n", problems.All) : null;
    }

    private static string? BuildList(byte[] bytes, TempFolder folder)
    {
        var content = folder.File("content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllBytes(Path.Combine(content, GameContent.BuildListFile), bytes);
        // A good scene at the path the sample names lets the undamaged list load.
        File.WriteAllText(Path.Combine(content, "scenes", "a.json"), """{ "name": "a", "objects": [ { "id": "a" } ] }""");
        var problems = new SceneProblems();
        GameContent.Load(content, GameRunner.GameCatalog(), problems);
        return problems.Any ? string.Join("\n", problems.All) : null;
    }

    private static string? Input(byte[] bytes, TempFolder folder)
    {
        var path = folder.File("input.jsonl");
        File.WriteAllBytes(path, bytes);
        var problems = new List<string>();
        var script = InputScript.Load(path, problems);
        // Mutate can insert a terminal escape sequence, which must not reach a problem's text raw.
        // A failure here is thrown to the caller, so the mutation test reports it as a crash.
        Assert.All(problems, p => Assert.DoesNotContain('\x1b', p));
        // The temporary path is cut down to the bare name so that an expected "input.jsonl:1:"
        // matches.
        return script is null ? string.Join("\n", problems).Replace(path, "input.jsonl") : null;
    }

    private static string? Settings(byte[] bytes, TempFolder folder)
    {
        File.WriteAllBytes(folder.File(TextSettings.FileName), bytes);
        try
        {
            TextSettings.Load(folder.Path);
            return null;
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
    }

    /// <summary>A journal that a killed run left: the next start keeps its whole lines and says when a line is damaged.</summary>
    private static string? Journal(byte[] bytes, TempFolder folder)
    {
        var data = folder.File("data");
        // One folder serves all mutants of a test, and what an earlier Open left there must not be
        // read along with the new journal.
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        Directory.CreateDirectory(data);
        File.WriteAllBytes(Path.Combine(data, "analytics.journal.1"), bytes);
        var lines = new List<string>();
        var log = new Log(TextWriter.Null);
        // The log is the only answer taken from Open, so the handler is attached first, and any
        // logged line counts as a refusal.
        log.Line += l => lines.Add(l.Message);
        using (EventOutbox.Open(data, log)) { }
        return lines.Count > 0 ? string.Join("\n", lines) : null;
    }

    private static string? FunnelAnswer(byte[] bytes, TempFolder folder)
    {
        try
        {
            Funnel.FromJson(Encoding.UTF8.GetString(bytes));
            return null;
        }
        catch (FormatException e)
        {
            return e.Message;
        }
    }

    private static string? Materials(byte[] bytes, TempFolder folder)
    {
        var path = folder.File("materials.json");
        File.WriteAllBytes(path, bytes);
        try
        {
            new Engine.Rendering.MaterialLibrary().LoadFile(path);
            return null;
        }
        catch (Exception e) when (e is FormatException or UnusableFileException)
        {
            return e.Message;
        }
    }

    private static string JournalLine(string id)
    {
        var line = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer must be disposed before WrittenSpan is read, or bytes may still wait in its
        // buffer. The newline added below ends the record, so that two can be joined into one
        // journal.
        using (var json = new System.Text.Json.Utf8JsonWriter(line))
            EventJson.Write(json, new OutboxEvent
            {
                Id = id, Session = "s", Client = OutboxEvent.AnalyticsClient, Kind = OutboxEvent.ProgressionKind,
                GameTime = 1.5, WallTimeMs = 1_700_000_000_000, Status = "Start", P1 = "Level1", P2 = "runner",
            });
        return Encoding.UTF8.GetString(line.WrittenSpan) + "\n";
    }
}
