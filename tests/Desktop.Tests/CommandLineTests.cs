using System.Text.Json;

namespace Gatebreaker.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void A_headless_run_ends_with_code_0_and_a_summary_line()
    {
        var (code, stdout, stderr) = CommandLine.Run("--headless", "--frames", "90", "--seed", "3");

        Assert.True(code == 0, stderr);
        Assert.Equal("gatebreaker: 90 frames, 1.500 s game time, scene 0, 0 scene errors logged", stdout.Trim());
    }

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
        content.Write("scenes/broken.json", """
            { "objects": [ { "id": "cam", "components": [ { "class": "Camera", "fields": { "fieldOfView": "wide", "far": [1] } } ] } ] }
            """);

        var (code, stdout, stderr) = CommandLine.Run("--headless", "--frames", "1", "--content", content.Path);

        Assert.NotEqual(0, code);
        Assert.Empty(stdout);
        Assert.Contains("scenes/broken.json: object \"cam\", field \"Camera.fieldOfView\": expected a number (float)", stderr);
        Assert.Contains("field \"Camera.far\"", stderr);
    }

    [Theory]
    [InlineData("--scene", "7", "no scene has index 7")]
    [InlineData("--bot", "dancer:fast", "unknown bot \"dancer\"")]
    [InlineData("--fps", "0", "--fps must be a positive number")]
    [InlineData("--bot", "runner:fast", "gatebreaker: the runner bot takes no argument")]
    public void A_bad_request_is_refused_before_anything_runs(string option, string value, string message)
    {
        var (code, stdout, stderr) = CommandLine.Run("--headless", "--frames", "1", option, value);

        Assert.NotEqual(0, code);
        Assert.DoesNotContain("frames,", stdout);
        Assert.Contains(message, stderr + stdout);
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
        Assert.Contains($"{input}:2: \"pointer\" is \"down\", \"up\" or \"move\"", stderr);
        Assert.Contains($"{input}:4: a key line needs \"state\"", stderr);
    }

    [Fact]
    public void A_trace_that_cannot_be_written_is_refused_before_the_run()
    {
        using var folder = new TempFolder();

        var (code, stdout, stderr) = CommandLine.Run("--headless", "--frames", "1", "--trace", folder.Path);

        Assert.NotEqual(0, code);
        Assert.DoesNotContain("frames,", stdout);
        Assert.StartsWith($"gatebreaker: cannot write the trace {folder.Path}: ", stderr);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_refused_before_the_run()
    {
        using var folder = new TempFolder();
        var file = folder.Write("settings-here", "");

        var (code, _, stderr) = CommandLine.Run("--headless", "--frames", "1", "--data-dir", file);

        Assert.NotEqual(0, code);
        Assert.StartsWith($"gatebreaker: cannot open the stored settings in {file}: ", stderr);
    }

    [Fact]
    public void An_interrupted_run_finishes_its_trace_and_its_summary()
    {
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");
        using var game = GameProcess.Start(["--headless", "--seconds", "100000", "--bot", "runner", "--trace", trace,
            "--data-dir", CommandLine.FreshDataDir()]);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!(File.Exists(trace) && new FileInfo(trace).Length > 0) && waited.Elapsed.TotalSeconds < 30) Thread.Sleep(50);
        Thread.Sleep(300);

        var (code, log) = GameProcess.Interrupt(game);

        Assert.True(code == 0, log);
        Assert.Contains("frames,", log);
        var last = File.ReadLines(trace).Last();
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
        Assert.All(lines, l => Assert.Equal(["t", "frame", "scene", "kind"], l.EnumerateObject().Take(4).Select(p => p.Name)));
        var scene = Assert.Single(lines, l => l.GetProperty("kind").GetString() == "scene");
        Assert.Equal((9, 9), (scene.GetProperty("index").GetInt32(), scene.GetProperty("scene").GetInt32()));
        // The click is pushed after frame 29, so that frame 30 (game time 0.5 s) samples it, at the button's centre.
        var click = Assert.Single(lines, l => l.GetProperty("kind").GetString() == "input");
        Assert.Equal(29, click.GetProperty("frame").GetInt32());
        Assert.Equal("[640,640]", click.GetProperty("at").GetRawText());
    }

    [Fact]
    public void Check_scenes_passes_the_shipped_scenes_and_lists_where_each_class_is_used()
    {
        var (code, stdout, stderr) = CommandLine.Run("check-scenes");

        Assert.True(code == 0, stderr);
        Assert.Matches("Button: scenes/runner.json, .*scenes/smoke.json", stdout);
        Assert.Contains("velocidade: scenes/runner.json", stdout);
        Assert.Contains("tecada: scenes/rhythm.json", stdout);
    }

    [Fact]
    public void Check_scenes_json_lists_the_smoke_scene_with_its_button_operations()
    {
        var (code, stdout, stderr) = CommandLine.Run("check-scenes", "--json");

        Assert.True(code == 0, stderr);
        var scene = JsonDocument.Parse(stdout).RootElement.GetProperty("scenes").EnumerateArray()
            .Single(s => s.GetProperty("file").GetString() == "scenes/smoke.json");
        Assert.Equal(9, scene.GetProperty("index").GetInt32());
        var flash = scene.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("id").GetString() == "flash");
        Assert.Equal(["Button"], flash.GetProperty("components").EnumerateArray().Select(c => c.GetString()));
        var button = Assert.Single(flash.GetProperty("buttons").EnumerateArray());
        var ops = button.GetProperty("onClick").EnumerateArray()
            .Select(o => $"{o.GetProperty("target")}/{o.GetProperty("component")}.{o.GetProperty("operation")}({o.GetProperty("argument")})");
        Assert.Equal(["red/Animator.Fire(flash)", "crate1/Animator.Fire(flash)"], ops);
        Assert.Empty(button.GetProperty("onPress").EnumerateArray());
        Assert.Empty(button.GetProperty("onRelease").EnumerateArray());
    }

    [Fact]
    public void Check_scenes_on_a_named_bad_file_exits_non_zero_with_every_message()
    {
        using var folder = new TempFolder();
        var file = folder.Write("bad.json", """{ "objects": [ { "id": "a", "components": [ { "class": "Nope" } ] }, { "id": "a" } ] }""");

        var (code, _, stderr) = CommandLine.Run("check-scenes", file);

        Assert.NotEqual(0, code);
        Assert.Contains($"{file}: object \"a\", field \"components[0].class\": unknown component class \"Nope\"", stderr);
        Assert.Contains($"{file}: object \"a\", field \"id\": the id \"a\" is used twice", stderr);
    }
}
