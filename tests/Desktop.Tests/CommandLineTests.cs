/*
 * Checks the command line as a user meets it: exit codes, the summary, the wording of refusals,
 * traces and the check-scenes command. Nearly all tests run the entry point in-process and compare
 * the captured output, while the interrupt test needs a separate process to signal. Tests of bad
 * options and input lines share AssertRefusedInOneLine, which fixes the form of a refusal, so a
 * change to that form is made there once. Content, scripts and traces live in temporary folders.
 */
using System.Text.Json;
using Gatebreaker.Desktop.Cli;

namespace Gatebreaker.Desktop.Tests;

[Trait("Category", "Slow")]
public class CommandLineTests
{
    [Fact]
    public void A_headless_run_ends_with_code_0_and_a_summary_line()
    {
        var (code, stdout, stderr) = CommandLine.Run("--headless", "--frames", "90", "--seed", "3");

        Assert.True(code == 0, stderr);
        // At the default 60 frames a second, 90 frames make 1.500 s. Game time is counted in
        // frames, so the line is the same on a slow machine.
        Assert.Equal("gatebreaker: 90 frames, 1.500 s game time, scene 0, 0 scene errors logged", stdout.Trim());
    }

    /// <summary>
    /// The frame count is seconds times frame rate: 0.5 s at 60 gives 30, and 2 s at 30 gives 60.
    /// With no limit at all a headless run stops after 600 frames and cannot go on for ever.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--seconds", "0.5" }, "30 frames, 0.500 s")]
    [InlineData(new[] { "--headless", "--fps", "30", "--seconds", "2" }, "60 frames, 2.000 s")]
    [InlineData(new[] { "--headless" }, "600 frames, 10.000 s")]
    public void A_headless_run_stops_at_its_limit(string[] args, string summary)
    {
        var (code, stdout, stderr) = CommandLine.Run(args);

        Assert.True(code == 0, stderr);
        Assert.Contains(summary, stdout);
    }

    [Fact]
    public void A_refused_scene_file_ends_the_run_with_the_loader_messages()
    {
        using var content = new TempFolder();
        content.Write("build.json", """{ "scenes": [ { "index": 0, "file": "scenes/broken.json" } ] }""");
        // Two faults in one component: the loader must go on after the first and report both, so
        // that an author can mend a file in one pass.
        content.Write("scenes/broken.json", """
            { "objects": [ { "id": "cam", "components": [ { "class": "Camera", "fields": { "fieldOfView": "wide", "far": [1] } } ] } ] }
            """);

        var (code, stdout, stderr) = CommandLine.Run("--headless", "--frames", "1", "--content", content.Path);

        Assert.NotEqual(0, code);
        Assert.Empty(stdout);
        Assert.Contains("scenes/broken.json: object \"cam\", field \"Camera.fieldOfView\": expected a number (float)", stderr);
        Assert.Contains("field \"Camera.far\"", stderr);
    }

    [Fact]
    public void A_scene_file_of_thousands_of_faults_ends_the_run_with_its_first_20_and_a_count_of_the_rest()
    {
        using var content = new TempFolder();
        content.Write("build.json", """{ "scenes": [ { "index": 0, "file": "scenes/a.json" }, { "index": 1, "file": "scenes/b.json" } ] }""");
        foreach (var name in new[] { "a", "b" })
        {
            // Each object has exactly one fault, its clip, so 5000 objects in each of two files
            // make the 10000 problems of the heading.
            var objects = string.Join(", ", Enumerable.Range(0, 5000).Select(i => $$"""{ "id": "o{{i}}", "components": [ { "class": "AudioSource", "fields": { "clip": "boing" } } ] }"""));
            content.Write($"scenes/{name}.json", $$"""{ "objects": [ {{objects}} ] }""");
        }

        var (code, _, stderr) = CommandLine.Run("--headless", "--frames", "1", "--content", content.Path);

        Assert.NotEqual(0, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal("gatebreaker: scene content refused (10000 problems):", lines[0]);
        // Each file gives 20 messages and one line with the count of the rest, 21 in all; the
        // heading makes it 2 * 21 + 1 = 43.
        Assert.Equal(2 * 21 + 1, lines.Length);
        Assert.Equal("scenes/a.json: 4980 more problems in this file, not shown", lines[21]);
        Assert.Equal("scenes/b.json: 4980 more problems in this file, not shown", lines[42]);
    }

    /// <summary>Every refusal is one line naming the option and the reason, then the pointer to the help.</summary>
    private static void AssertRefusedInOneLine(int code, string stdout, string stderr, string message)
    {
        Assert.Equal(1, code);
        // Neither a summary nor an exception's name may appear: the first would mean that the game
        // ran, the second that an error escaped unhandled.
        Assert.DoesNotContain("frames,", stdout);
        Assert.DoesNotContain("Exception", stderr + stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The whole of stderr goes into the failure message, since a wrong number of lines says
        // little by itself.
        Assert.True(lines.Length == 2, $"expected the reason and the help pointer, got:\n{stderr}");
        Assert.Contains(message, lines[0]);
        Assert.Equal(GatebreakerCommand.HelpPointer, lines[1]);
    }

    /// <summary>
    /// The cases cover text, fractions, values just outside a range (height 0, course level 20),
    /// numbers too large for a 32-bit integer and NaN, which fails every comparison and so needs a
    /// check that does not merely look for values below or above the limits. In the last case the
    /// "value" is itself an option, and the complaint must name the unknown one before it.
    /// </summary>
    [Theory]
    [InlineData("--scene", "10", "no scene has index 10")]
    [InlineData("--scene", "abc", "--scene must be a whole number from 0, got \"abc\"")]
    [InlineData("--scene", "99999999999", "--scene must be a whole number from 0, got \"99999999999\"")]
    [InlineData("--scene", "-1", "--scene must be a whole number from 0")]
    [InlineData("--frames", "ten", "--frames must be a whole number from 0, got \"ten\"")]
    [InlineData("--seconds", "soon", "--seconds must be a number from 0 to 1000000")]
    [InlineData("--seconds", "1e300", "--seconds must be a number from 0 to 1000000")]
    [InlineData("--width", "wide", "--width must be a whole number from 1 to 16384")]
    [InlineData("--height", "0", "--height must be a whole number from 1 to 16384")]
    [InlineData("--seed", "1.5", "--seed must be a whole number, got \"1.5\"")]
    [InlineData("--fps", "0", "--fps must be a number from 1 to 1000, got \"0\"")]
    [InlineData("--fps", "1e9", "--fps must be a number from 1 to 1000")]
    [InlineData("--fps", "1e-30", "--fps must be a number from 1 to 1000")]
    [InlineData("--fps", "NaN", "--fps must be a number from 1 to 1000")]
    [InlineData("--data-dir", "", "--data-dir needs a path, got an empty one")]
    [InlineData("--trace", "", "--trace needs a path, got an empty one")]
    [InlineData("--input", "", "--input needs a path, got an empty one")]
    [InlineData("--input", "/no/such/script.jsonl", "--input: no input script at /no/such/script.jsonl")]
    [InlineData("--bot", "dancer:fast", "unknown bot \"dancer\"")]
    [InlineData("--bot", "runner:fast", "the runner bot takes no argument")]
    [InlineData("--bot", "course:20", "the course bot takes a course level from 1 to 19, or nothing; got \"20\"")]
    [InlineData("--bot", "course:-3", "the course bot takes a course level from 1 to 19")]
    [InlineData("--bot", "course:fast", "the course bot takes a course level from 1 to 19")]
    [InlineData("--record-input", "session.jsonl", "--record-input records what a player does in the window: it has nothing to record with --headless")]
    [InlineData("--shiny", "--mute", "Unrecognized command or argument '--shiny'")]
    public void A_bad_option_value_is_refused_in_one_line_before_anything_runs(string option, string value, string message)
    {
        // Gives the run a limit of one frame unless the option under test is a limit itself: a
        // second --frames would be refused as a repetition, and the message under test would not
        // appear.
        string[] limit = option is "--frames" or "--seconds" ? [] : ["--frames", "1"];
        var (code, stdout, stderr) = CommandLine.Run(["--headless", .. limit, option, value]);

        AssertRefusedInOneLine(code, stdout, stderr, message);
    }

    /// <summary>
    /// The last two cases guard the message as well as the input. Control characters in a key name
    /// are shown as \x1B and \x0D, so they can neither steer the terminal nor break the one-line
    /// form, and half of a surrogate pair is reported as malformed JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"t": "soon", "click": "Play"}""", "\"t\" (the game time in seconds, from 0) is missing or not a number")]
    [InlineData("""{"t": true, "click": "Play"}""", "\"t\"")]
    [InlineData("""{"t": null, "click": "Play"}""", "\"t\"")]
    [InlineData("""{"t": 1, "pointer": "down", "at": ["left", 0]}""", "\"at\" is a pixel position [x, y]")]
    [InlineData("""{"t": 1, "pointer": "down", "at": [1e300, 0]}""", "\"at\" is a pixel position [x, y]")]
    [InlineData("""{"t": 1, "key": "Shift", "state": "down"}""", "unknown key \"Shift\"")]
    [InlineData("""[1, 2]""", "a line is a JSON object")]
    [InlineData("""{"t": 1, "scene": -1}""", "\"scene\" is a scene index, a whole number from 0")]
    [InlineData("""{"t": 1, "window": "minimised"}""", "\"window\" is \"hidden\" or \"shown\"")]
    [InlineData("""{"t": 1, "key": "\u001b[2J\rLeft", "state": "down"}""", "unknown key \"\\x1B[2J\\x0DLeft\"")]
    [InlineData("""{"t": 1, "click": "Pl\ud800ay"}""", "malformed JSON: a \\u escape names half of a surrogate pair")]
    public void A_bad_input_line_is_refused_in_one_line_with_its_number(string line, string message)
    {
        using var folder = new TempFolder();
        var input = folder.Write("input.jsonl", line);

        var (code, stdout, stderr) = CommandLine.Run("--headless", "--frames", "1", "--input", input);

        // The script has a single line, so the position after the file name is always 1.
        AssertRefusedInOneLine(code, stdout, stderr, $"{input}:1: {message}");
    }

    [Fact]
    public void A_bad_input_line_is_refused_with_its_line_number_before_the_run()
    {
        using var folder = new TempFolder();
        var input = folder.Write("input.jsonl", """
            {"t": 0.5, "click": "Flash"}
            {"t": 1, "pointer": "sideways"}

            {"t": 2, "key": "Left"}
            """);

        var (code, stdout, stderr) = CommandLine.Run("--headless", "--frames", "10", "--input", input);

        Assert.NotEqual(0, code);
        Assert.Empty(stdout);
        // Both faults are reported in one go, which is why this test does not use the one-line
        // helper.
        Assert.Contains($"{input}:2: \"pointer\" is \"down\", \"up\" or \"move\"", stderr);
        Assert.Contains($"{input}:4: a key line needs \"state\"", stderr);
    }

    /// <summary>
    /// In the first two cases the repeated option comes without a value of its own, and the
    /// repetition is still what gets reported. The other two show that subcommands check the folder
    /// as the game does.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--frames", "5", "--frames" }, "--frames is given 2 times: give it once")]
    [InlineData(new[] { "--headless", "--frames", "1", "--data-dir", "/tmp/x", "--data-dir" }, "--data-dir is given 2 times: give it once")]
    [InlineData(new[] { "report", "--data-dir", "" }, "--data-dir needs a path, got an empty one")]
    [InlineData(new[] { "settings", "list", "--data-dir", "" }, "--data-dir needs a path, got an empty one")]
    public void A_repeated_option_or_an_empty_folder_is_refused_in_one_line(string[] args, string message)
    {
        var (code, stdout, stderr) = CommandLine.Run(args);

        AssertRefusedInOneLine(code, stdout, stderr, message);
    }

    [Fact]
    public void A_trace_that_fails_while_it_is_written_costs_the_trace_and_the_exit_status_not_the_run()
    {
        // On Linux /dev/full can be opened, but every write to it fails for lack of space. The
        // check before the run therefore passes, and the trace breaks while the game is playing.
        var (code, stdout, stderr) = CommandLine.Run("--headless", "--frames", "600", "--bot", "runner", "--trace", "/dev/full");

        Assert.Equal(Cli.ExitCodes.Failed, code);
        // Over 600 frames the failure is reported once: after the first error the trace is given
        // up and not tried again.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("gatebreaker: the trace stopped: ", line);
        Assert.EndsWith("the run goes on without it", line);
        Assert.Empty(stdout);
    }

    [Fact]
    public void A_trace_that_cannot_be_written_is_refused_before_the_run()
    {
        using var folder = new TempFolder();

        // A folder cannot be opened as a file, so this fails at once, before the first frame.
        var (code, stdout, stderr) = CommandLine.Run("--headless", "--frames", "1", "--trace", folder.Path);

        Assert.NotEqual(0, code);
        Assert.DoesNotContain("frames,", stdout);
        // Only the beginning is compared, because the reason after the colon comes from the
        // system.
        Assert.StartsWith($"gatebreaker: cannot write the trace {folder.Path}: ", stderr);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_refused_in_those_words()
    {
        using var folder = new TempFolder();
        var file = folder.Write("settings-here", "");

        var (code, _, stderr) = CommandLine.Run("--headless", "--frames", "1", "--data-dir", file);

        // Stdout is not captured here, so an empty text takes its place and the helper judges the
        // exit code and stderr.
        AssertRefusedInOneLine(code, "", stderr, $"gatebreaker: --data-dir {file} is a file, not a folder");
    }

    [Fact]
    public void An_interrupted_run_finishes_its_trace_and_its_summary()
    {
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");
        // The limit of 100000 seconds of game time keeps the run busy until the interrupt, so it
        // cannot end by itself first.
        using var game = GameProcess.Start(["--headless", "--seconds", "100000", "--bot", "runner", "--trace", trace,
            "--data-dir", CommandLine.FreshDataDir()]);
        // A trace with content shows that the game is up and running. The wait gives up after 30
        // seconds, so a game that never starts fails the checks below and does not hang the tests.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!(File.Exists(trace) && new FileInfo(trace).Length > 0) && waited.Elapsed.TotalSeconds < 30) Thread.Sleep(50);
        Thread.Sleep(300);

        var (code, log) = GameProcess.Interrupt(game);

        // An interrupt is an ordinary way to end a run, so it has to give code 0 and the usual
        // summary.
        Assert.True(code == 0, log);
        Assert.Contains("frames,", log);
        var last = File.ReadLines(trace).Last();
        // A line cut off in the middle of writing would not parse, so this shows that the trace
        // was flushed and closed in order.
        Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(last).RootElement.ValueKind);
    }

    [Fact]
    public void The_trace_has_one_json_object_a_line_with_the_scene_load_and_the_scripted_click()
    {
        using var folder = new TempFolder();
        var trace = folder.File("out/trace.jsonl");
        var input = folder.Write("input.jsonl", """{"t": 0.5, "click": "Flash"}""");

        var (code, _, stderr) = CommandLine.Run("--headless", "--scene", "9", "--frames", "40", "--trace", trace, "--input", input);

        Assert.True(code == 0, stderr);
        var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Every record, whatever its kind, begins with these four names in this order; the fields
        // of its own kind follow.
        Assert.All(lines, l => Assert.Equal(["t", "frame", "scene", "kind"], l.EnumerateObject().Take(4).Select(p => p.Name)));
        var scene = Assert.Single(lines, l => l.GetProperty("kind").GetString() == "scene");
        Assert.Equal((9, 9), (scene.GetProperty("index").GetInt32(), scene.GetProperty("scene").GetInt32()));
        // The click is pushed after frame 29, so that frame 30 (game time 0.5 s) samples it, at the button's centre.
        var click = Assert.Single(lines, l => l.GetProperty("kind").GetString() == "input");
        Assert.Equal(29, click.GetProperty("frame").GetInt32());
        // The raw text is compared, so the position has to be written as whole numbers without
        // spaces.
        Assert.Equal("[640,640]", click.GetProperty("at").GetRawText());
    }

    [Fact]
    public void Check_scenes_passes_the_shipped_scenes_and_lists_where_each_class_is_used()
    {
        var (code, stdout, stderr) = CommandLine.Run("check-scenes");

        Assert.True(code == 0, stderr);
        // Other scenes may use the classes too; the line lists the runner's and the smoke scene's.
        var buttons = stdout.Split('\n').Single(l => l.StartsWith("Button: ", StringComparison.Ordinal));
        // Two separate checks, so that the order and the number of the other scenes on the line do
        // not matter.
        Assert.Contains("scenes/runner.json", buttons);
        Assert.Contains("scenes/smoke.json", buttons);
        Assert.Contains("velocidade: scenes/runner.json", stdout);
        Assert.Contains("tecada: scenes/rhythm.json", stdout);
    }

    [Fact]
    public void Check_scenes_json_lists_the_smoke_scene_with_its_button_operations()
    {
        var (code, stdout, stderr) = CommandLine.Run("check-scenes", "--json");

        Assert.True(code == 0, stderr);
        // Single fails both when the scene is missing and when it is listed twice.
        var scene = JsonDocument.Parse(stdout).RootElement.GetProperty("scenes").EnumerateArray()
            .Single(s => s.GetProperty("file").GetString() == "scenes/smoke.json");
        Assert.Equal(9, scene.GetProperty("index").GetInt32());
        var flash = scene.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("id").GetString() == "flash");
        Assert.Equal(["Button"], flash.GetProperty("components").EnumerateArray().Select(c => c.GetString()));
        var button = Assert.Single(flash.GetProperty("buttons").EnumerateArray());
        // Folds each operation into target/component.operation(argument), so one comparison covers
        // all four parts and the order in which the click fires them.
        var ops = button.GetProperty("onClick").EnumerateArray()
            .Select(o => $"{o.GetProperty("target")}/{o.GetProperty("component")}.{o.GetProperty("operation")}({o.GetProperty("argument")})");
        Assert.Equal(["red/Animator.Fire(flash)", "crate1/Animator.Fire(flash)"], ops);
        // GetProperty throws when a name is missing, so the lists must be written out even when
        // they are empty.
        Assert.Empty(button.GetProperty("onPress").EnumerateArray());
        Assert.Empty(button.GetProperty("onRelease").EnumerateArray());
        // The bindings show the method each entry was resolved to, with its full type name and
        // parameter. That proves that the operation named in the scene exists in the code.
        var resolved = flash.GetProperty("bindings").EnumerateArray()
            .Select(o => $"{o.GetProperty("field")} -> {o.GetProperty("target")}: {o.GetProperty("resolved")}");
        Assert.Equal(
            ["Button.onClick[0] -> red: Gatebreaker.Engine.Animation.Animator.Fire(string)", "Button.onClick[1] -> crate1: Gatebreaker.Engine.Animation.Animator.Fire(string)"],
            resolved);
    }

    [Fact]
    public void Check_scenes_notes_the_reference_fields_a_scene_leaves_unset()
    {
        using var folder = new TempFolder();
        // The component is given no fields, so its target stays unset. That is allowed: it gives a
        // note on stdout and code 0, where a fault would go to stderr and fail the command.
        var file = folder.Write("loose.json", """{ "objects": [ { "id": "cam", "components": [ { "class": "CameraVisão" } ] } ] }""");

        var (code, stdout, stderr) = CommandLine.Run("check-scenes", file);

        Assert.True(code == 0, stderr);
        Assert.Contains($"note: {file}: CameraVisão leaves unset: target (object \"cam\")", stdout);
    }

    [Fact]
    public void Check_scenes_on_a_named_bad_file_exits_non_zero_with_every_message()
    {
        using var folder = new TempFolder();
        // Three separate faults: an unknown class, an id used twice, and an operation on a
        // component its target lacks. The last class is a real one, used by the runner scene, but
        // object b does not have it.
        var file = folder.Write("bad.json", """
            { "objects": [
              { "id": "a", "components": [ { "class": "Nope" } ] }, { "id": "a" },
              { "id": "b", "components": [ { "class": "Button", "fields": { "onClick": [ { "target": "b", "component": "velocidade", "operation": "leftpress" } ] } } ] }
            ] }
            """);

        var (code, _, stderr) = CommandLine.Run("check-scenes", file);

        Assert.NotEqual(0, code);
        // The checker must go on after each fault, and each message starts with the path as it was
        // given on the command line.
        Assert.Contains($"{file}: object \"a\", field \"components[0].class\": unknown component class \"Nope\"", stderr);
        Assert.Contains($"{file}: object \"a\", field \"id\": the id \"a\" is used twice", stderr);
        Assert.Contains($"{file}: object \"b\", field \"Button.onClick[0].component\": the object \"b\" has no velocidade", stderr);
    }

    [Fact]
    public void The_version_is_the_builds_own_and_the_crash_log_names_it()
    {
        var (code, stdout, _) = CommandLine.Run("--version");
        Assert.Equal(0, code);
        Assert.Equal(Hosting.GameVersion.Text, stdout.Trim());
        // Only the start is fixed, three numbers with points between them, so a suffix after them
        // is allowed.
        Assert.Matches(@"^\d+\.\d+\.\d+", Hosting.GameVersion.Text);

        using var data = new TempFolder();
        // The log's own console output is discarded. The returned path may be null, and the test
        // would then fail when it reads the file.
        var path = new Hosting.CrashLog(data.Path, TextWriter.Null).Write(new InvalidOperationException("boom"), DateTime.UtcNow);
        Assert.Contains($"version: {Hosting.GameVersion.Text}", File.ReadAllText(path!));
    }
}
