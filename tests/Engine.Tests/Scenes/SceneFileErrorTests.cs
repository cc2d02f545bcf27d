/*
 * Feeds faulty scene and prefab JSON to the loader and checks what it reports. Refused input gives
 * a null result plus entries in a SceneProblems collector, not an exception; ThrowIfAny is what
 * turns the collected entries into a SceneFileException. SceneFiles.Read makes one collector,
 * reads the prefab files into it and then the scene, so faults from both land in one list. Tests
 * that need prefab faults or the collector itself go through the same steps by hand: prefabs
 * first, since SceneDefinition.Read takes the finished library.
 */
using Gatebreaker.Engine.Scenes.Loading;

namespace Gatebreaker.Engine.Tests.Scenes;

public class SceneFileErrorTests
{
    /// <summary>
    /// Handed to the loader with each row of Faults. The prefab "box" exists but has a Marker and
    /// no Probe, so rows naming "crate" fail on the id, while rows asking "box" for a Probe get
    /// past the id and fail on the class. Adding a Probe here would remove the fault from those
    /// rows.
    /// </summary>
    private const string Prefabs = """{ "prefabs": [ { "id": "box", "components": [ { "class": "Marker" } ] } ] }""";

    /// <summary>Each row: the objects of a scene file with one fault, and where and what the message says.</summary>
    public static TheoryData<string, string, string?, string?, string> Faults => new()
    {
        { "unknown class", """{ "id": "a", "components": [ { "class": "Nope" } ] }""", "a", "components[0].class", "unknown component class \"Nope\"" },
        { "ambiguous class", """{ "id": "a", "components": [ { "class": "Twin" } ] }""", "a", "components[0].class", "ambiguous" },
        { "unknown field", """{ "id": "a", "components": [ { "class": "Probe", "fields": { "cuont": 1 } } ] }""", "a", "Probe.cuont", "no public field \"cuont\"" },
        { "text for an int", """{ "id": "a", "components": [ { "class": "Probe", "fields": { "count": "three" } } ] }""", "a", "Probe.count", "expected a number (int)" },
        { "fraction for an int", """{ "id": "a", "components": [ { "class": "Probe", "fields": { "count": 1.5 } } ] }""", "a", "Probe.count", "not a whole number" },
        { "short vector", """{ "id": "a", "components": [ { "class": "Probe", "fields": { "offset": [1, 2] } } ] }""", "a", "Probe.offset", "expected [x, y, z]" },
        { "unknown enum name", """{ "id": "a", "components": [ { "class": "Probe", "fields": { "shape": "Cone" } } ] }""", "a", "Probe.shape", "expected one of None, Cube" },
        { "bad colour", """{ "id": "a", "components": [ { "class": "Probe", "fields": { "colour": "red" } } ] }""", "a", "Probe.colour", "#rrggbb" },
        { "bad list item", """{ "id": "a", "components": [ { "class": "Probe", "fields": { "ints": [1, "x"] } } ] }""", "a", "Probe.ints[1]", "expected a number" },
        { "dangling object reference", """{ "id": "a", "components": [ { "class": "Probe", "fields": { "target": "ghost" } } ] }""", "a", "Probe.target", "no object has the id \"ghost\"" },
        { "object without the component", """{ "id": "a", "components": [ { "class": "Probe", "fields": { "other": "b" } } ] }, { "id": "b" }""", "a", "Probe.other", "has no Probe" },
        { "dangling reference in a data object", """{ "id": "a", "components": [ { "class": "Probe", "fields": { "op": { "target": "ghost" } } } ] }""", "a", "Probe.op.target", "no object has the id" },
        { "unknown field of a data object", """{ "id": "a", "components": [ { "class": "Probe", "fields": { "steps": [ { "nmae": "x" } ] } } ] }""", "a", "Probe.steps[0].nmae", "Step has no public field" },
        { "unknown template", """{ "id": "a", "components": [ { "class": "Probe", "fields": { "template": { "prefab": "crate" } } } ] }""", "a", "Probe.template", "no prefab has the id \"crate\"" },
        { "template without the component", """{ "id": "a", "components": [ { "class": "Probe", "fields": { "templateProbe": { "prefab": "box" } } } ] }""", "a", "Probe.templateProbe", "the prefab \"box\" has no Probe" },
        { "unknown key of a button", """{ "id": "a", "components": [ { "class": "Button", "fields": { "key": ["Q", "Shift"] } } ] }""", "a", "Button.key", "unknown key \"Shift\"" },
        { "number for a button's key", """{ "id": "a", "components": [ { "class": "Button", "fields": { "key": 7 } } ] }""", "a", "Button.key", "expected a key name such as \"Q\"" },
        { "binding to an unknown class", """{ "id": "a", "components": [ { "class": "Probe", "fields": { "op": { "target": "a", "component": "velocidad", "operation": "Ping" } } } ] }""", "a", "Probe.op.component", "unknown component class \"velocidad\"" },
        { "binding to an object without the class", """{ "id": "a", "components": [ { "class": "Probe", "fields": { "op": { "target": "b", "component": "Marker", "operation": "Ping", "intArgument": 1 } } } ] }, { "id": "b" }""", "a", "Probe.op.component", "the object \"b\" has no Marker" },
        { "binding to an unknown operation", """{ "id": "a", "components": [ { "class": "Marker" }, { "class": "Probe", "fields": { "op": { "target": "a", "component": "Marker", "operation": "leftpresss" } } } ] }""", "a", "Probe.op.operation", "Marker has no public operation \"leftpresss\"" },
        { "binding with a text for an int operation", """{ "id": "a", "components": [ { "class": "Marker" }, { "class": "Probe", "fields": { "op": { "target": "a", "component": "Marker", "operation": "Ping", "textArgument": "2" } } } ] }""", "a", "Probe.op.operation", "Marker.Ping takes int, not a text" },
        { "binding with no argument for an int operation", """{ "id": "a", "components": [ { "class": "Marker" }, { "class": "Probe", "fields": { "op": { "target": "a", "component": "Marker", "operation": "Ping" } } } ] }""", "a", "Probe.op.operation", "takes int, not no argument" },
        { "binding to an operation that returns a value", """{ "id": "a", "components": [ { "class": "Marker" }, { "class": "Probe", "fields": { "op": { "target": "a", "component": "Marker", "operation": "Count" } } } ] }""", "a", "Probe.op.operation", "returns int" },
        { "binding without a target", """{ "id": "a", "components": [ { "class": "Probe", "fields": { "op": { "component": "Marker", "operation": "Ping" } } } ] }""", "a", "Probe.op.target", "needs a target" },
        { "binding to a template without the class", """{ "id": "a", "components": [ { "class": "Probe", "fields": { "op": { "target": { "prefab": "box" }, "component": "Probe", "operation": "Ping" } } } ] }""", "a", "Probe.op.component", "the prefab \"box\" has no Probe" },
        { "button binding", """{ "id": "a", "components": [ { "class": "Button", "fields": { "onClick": [ { "target": { "prefab": "box" }, "component": "Marker", "operation": "Pnig", "intArgument": 1 } ] } } ] }""", "a", "Button.onClick[0].operation", "Marker has no public operation \"Pnig\"" },
        { "animation event binding", """{ "id": "a", "components": [ { "class": "Animator", "fields": { "clips": [ { "trigger": "go", "events": [ { "operation": { "target": "a", "component": "Marker", "operation": "Ping" } } ] } ] } } ] }""", "a", "Animator.clips[0].events[0].operation.component", "the object \"a\" has no Marker" },
        { "object without an id", """{ "name": "a" }""", "objects[0]", "id", "an object needs an id" },
        { "child without an id", """{ "id": "a", "children": [ { "name": "b" } ] }""", "objects[0].children[0]", "id", "an object needs an id" },
        { "animation step without a kind", """{ "id": "a", "components": [ { "class": "Animator", "fields": { "clips": [ { "trigger": "go", "steps": [ { "duration": 1 } ] } ] } } ] }""", "a", "Animator.clips[0].steps[0].kind", "AnimationStep needs \"kind\"" },
        { "negative duration", """{ "id": "a", "components": [ { "class": "Animator", "fields": { "clips": [ { "trigger": "go", "steps": [ { "kind": "Show", "duration": -0.5 } ] } ] } } ] }""", "a", "Animator.clips[0].steps[0].duration", "-0.5 is negative" },
        { "negative event moment", """{ "id": "a", "components": [ { "class": "Animator", "fields": { "clips": [ { "trigger": "go", "events": [ { "at": -1, "operation": { "target": "a", "component": "Animator", "operation": "Fire", "textArgument": "go" } } ] } ] } } ] }""", "a", "Animator.clips[0].events[0].at", "-1 is negative" },
        { "denormal scale", """{ "id": "a", "scale": 5e-324 }""", "a", "scale", "5e-324 is too small for a float" },
        { "denormal scale axis", """{ "id": "a", "scale": [1, 1e-40, 1] }""", "a", "scale", "[1]: 1e-40 is too small for a float" },
        { "text in a vector", """{ "id": "a", "position": [0, "up", 0] }""", "a", "position", "[1]: expected a number, got the string \"up\"" },
        { "position too big for a float", """{ "id": "a", "position": [0, 1e39, 0] }""", "a", "position", "[1]: 1e39 is too big for a float" },
        { "field too big for a float", """{ "id": "a", "components": [ { "class": "Probe", "fields": { "speed": 3.5e38 } } ] }""", "a", "Probe.speed", "3.5e38 is too big for a float" },
        { "vector field too big for a float", """{ "id": "a", "components": [ { "class": "Probe", "fields": { "offset": [1e300, 0, 0] } } ] }""", "a", "Probe.offset", "[0]: 1e300 is too big for a float" },
        { "duplicate id", """{ "id": "a" }, { "id": "a" }""", "a", "id", "used twice" },
        { "unknown prefab", """{ "id": "a", "prefab": "crate" }""", "a", "prefab", "no prefab has the id \"crate\"" },
        { "dangling parent", """{ "id": "a", "parent": "ghost" }""", "a", "parent", "no object has the id \"ghost\"" },
        { "misspelt property", """{ "id": "a", "postion": [0, 0, 0] }""", "a", "postion", "unknown object property" },
        { "bad look", """{ "id": "a", "look": { "shape": "Blob" } }""", "a", "look.shape", "unknown shape" },
        { "property given twice", """{ "id": "a", "position": [0, 0, 0], "position": [1, 0, 0] }""", "a", "position", "given twice" },
        { "look property given twice", """{ "id": "a", "look": { "text": "+5", "text": "-5" } }""", "a", "look.text", "given twice" },
    };

    /// <summary>
    /// A row's text is spliced into the "objects" array, so it may hold two objects separated by a
    /// comma, as "duplicate id" does. A new row must be wrong in a single way, because a second
    /// problem fails the test. Where an object has no id, the row expects its place instead, such
    /// as objects[0].children[0].
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_refuses_the_scene_naming_file_object_and_field(string fault, string objects, string? obj, string? field, string message)
    {
        // With two dollar signs, a doubled brace starts an interpolation and the single braces of
        // the JSON stay literal.
        var (scene, problems) = SceneFiles.Read($$"""{ "objects": [ {{objects}} ] }""", ("prefabs/box.json", Prefabs));

        Assert.Null(scene);
        // Also guards against follow-on reports: one wrong field must not bring a second problem
        // about the same object.
        var problem = Assert.Single(problems.All);
        // The message is matched as a case-sensitive fragment, the other parts in full. The field
        // is a path of class, field and zero-based index: a bad second item in a list gives
        // Probe.ints[1]. A bad vector axis is told differently, with the field staying "position"
        // and the [1] standing in the message. One joined condition lets a failure print the row's
        // name and the whole problem.
        Assert.True(problem.File == "scene.json" && problem.Object == obj && problem.Field == field && problem.Message.Contains(message),
            $"{fault}: got {problem}");
        // The printed form is checked apart from the properties, so a change to ToString that
        // drops the object or the field fails here too.
        Assert.Contains($"object \"{obj}\", field \"{field}\"", problem.ToString());
    }

    /// <summary>
    /// The limit counts per file. With 20 bad objects everything is shown and no extra line
    /// appears; with 21 the extra line says "1 more problem" in the singular; with 20,000 it says
    /// 20,000 - 20 = 19,980 more. The prefab file's one problem does not use up any of the scene's
    /// 20.
    /// </summary>
    [Theory]
    [InlineData(20, null)]
    [InlineData(21, "scene.json: 1 more problem in this file, not shown")]
    [InlineData(20_000, "scene.json: 19980 more problems in this file, not shown")]
    public void A_file_tells_its_first_20_problems_and_one_more_line_counts_the_rest(int bad, string? rest)
    {
        // The ids o0, o1 and so on differ, so no object adds a "used twice" problem and the number
        // of faults equals the number of objects.
        var objects = string.Join(", ", Enumerable.Range(0, bad).Select(i => $$"""{ "id": "o{{i}}", "components": [ { "class": "Nope" } ] }"""));
        // Shared by both reads below, which is what puts the two files' problems into one list.
        var problems = new SceneProblems();
        // A prefab file's own problems are told apart from the scene's.
        var prefabs = SceneFiles.Prefabs(problems, ("prefabs/bad.json", """{ "prefabs": [ { "id": "p", "postion": [0, 0, 0] } ] }"""));

        Assert.Null(SceneDefinition.Read("scene.json", $$"""{ "objects": [ {{objects}} ] }""", prefabs, problems));

        var told = problems.All.Select(p => p.ToString()).ToList();
        // One prefab line, 20 scene lines and, when some were held back, the counting line: 21
        // entries for 20 bad objects, 22 for 21 and also for 20,000.
        Assert.Equal(1 + (rest is null ? 20 : 21), told.Count);
        Assert.StartsWith("prefabs/bad.json: object \"p\", field \"postion\"", told[0]);
        // Skip passes over the prefab's line and Take stops before the counting line, which does
        // not name the class.
        Assert.All(told.Skip(1).Take(20), p => Assert.Contains("unknown component class \"Nope\"", p));
        if (rest is not null) Assert.Equal(rest, told[^1]);
        // Count includes the problems that were not shown, so for 20,000 bad objects it is 20,001
        // while the list holds 22 entries. The exception's message uses this full number as well.
        Assert.Equal(bad + 1, problems.Count);
        var refused = Assert.Throws<SceneFileException>(problems.ThrowIfAny);
        Assert.StartsWith($"scene content refused ({bad + 1} problems)", refused.Message);
    }

    [Fact]
    public void Malformed_json_is_reported_with_its_line()
    {
        var (scene, problems) = SceneFiles.Read("{\n  \"objects\": [\n    { \"id\": \"a\" \"name\": \"b\" }\n  ]\n}");

        Assert.Null(scene);
        var problem = Assert.Single(problems.All);
        Assert.Equal(3, problem.Line);
        Assert.StartsWith("scene.json:3: malformed JSON", problem.ToString());
    }

    /// <summary>
    /// A missing "objects" property and an empty array are refused alike, with the problem placed
    /// on the field "objects".
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{ "name": "nothing" }""")]
    [InlineData("""{ "objects": [] }""")]
    public void A_scene_without_objects_is_refused(string json)
    {
        var (scene, problems) = SceneFiles.Read(json);

        Assert.Null(scene);
        var problem = Assert.Single(problems.All);
        Assert.Equal(("objects", true), (problem.Field, problem.Message.Contains("at least one object")));
    }

    /// <summary>
    /// Columns start at 1 too. On the second line the letters t, r and u stand at columns 26 to 28
    /// and still fit the word true; column 29 holds the second u, where an e was needed. The bad
    /// word is 602 letters long, so a printed problem under 160 characters shows that it was cut.
    /// </summary>
    [Fact]
    public void Malformed_json_names_the_line_and_column_and_cuts_a_runaway_word_short()
    {
        var (scene, problems) = SceneFiles.Read("{ \"objects\": [\n  { \"id\": \"a\", \"active\": tr" + new string('u', 600) + " }\n] }");

        Assert.Null(scene);
        var problem = Assert.Single(problems.All);
        Assert.StartsWith("scene.json:2: malformed JSON at line 2, column 29: 'truuuu", problem.ToString());
        Assert.True(problem.ToString().Length < 160, problem.ToString());
    }

    [Fact]
    public void A_content_file_past_the_size_limit_is_refused_before_it_is_read()
    {
        // GetTempFileName creates a real file on disk, hence the delete in the finally block,
        // which runs even when an assertion fails.
        var path = Path.GetTempFileName();
        try
        {
            // SetLength gives the file its size without the test having to write 16 MB of text.
            // The using statement closes the handle before ReadText opens the path.
            using (var file = File.OpenWrite(path)) file.SetLength(GameContent.MaxFileBytes + 1);
            var problems = new SceneProblems();

            Assert.Null(GameContent.ReadText(path, "scenes/huge.json", problems));
            var problem = Assert.Single(problems.All);
            // One byte past the limit still rounds to 16.0 MB at one decimal. The problem carries
            // the name passed as second argument, not the temporary path.
            Assert.Equal("scenes/huge.json: the file is 16.0 MB: a content file may be at most 16 MB", problem.ToString());
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Reading goes on after a fault: a wrong type in one field does not hide the dangling
    /// reference beside it, nor the unknown class in the next object.
    /// </summary>
    [Fact]
    public void Every_fault_of_a_file_is_reported_at_once()
    {
        var (scene, problems) = SceneFiles.Read("""
            { "objects": [
                { "id": "a", "components": [ { "class": "Probe", "fields": { "count": true, "target": "ghost" } } ] },
                { "id": "b", "components": [ { "class": "Nope" } ] }
            ] }
            """);

        Assert.Null(scene);
        // Sorted before comparing, so the test settles which faults are reported but not in what
        // order.
        Assert.Equal(["a/Probe.count", "a/Probe.target", "b/components[0].class"], problems.All.Select(p => $"{p.Object}/{p.Field}").Order());
    }

    /// <summary>
    /// The fault is recorded while the prefab file is read, under the prefab's own file and id. The
    /// scene's object "x" is fine by itself, yet the scene comes back null, and the single entry
    /// shows that using the broken prefab adds no second problem.
    /// </summary>
    [Fact]
    public void A_fault_inside_a_prefab_names_the_prefab_file_and_refuses_the_scenes_using_it()
    {
        var problems = new SceneProblems();
        var prefabs = SceneFiles.Prefabs(problems, ("prefabs/bad.json",
            """{ "prefabs": [ { "id": "bad", "components": [ { "class": "Probe", "fields": { "speed": "fast" } } ] } ] }"""));
        var scene = SceneDefinition.Read("scene.json", """{ "objects": [ { "id": "x", "prefab": "bad" } ] }""", prefabs, problems);

        Assert.Null(scene);
        var problem = Assert.Single(problems.All);
        Assert.Equal(("prefabs/bad.json", "bad", "Probe.speed"), (problem.File, problem.Object, problem.Field));
    }

    /// <summary>
    /// The child "inner" is an instance of "loop", the prefab it belongs to, so expanding it would
    /// go on without end. The check looks for one matching problem and lets others stand beside it,
    /// unlike the tests that demand a single one.
    /// </summary>
    [Fact]
    public void A_prefab_that_contains_itself_is_refused()
    {
        var (scene, problems) = SceneFiles.Read("""{ "objects": [ { "id": "x", "prefab": "loop" } ] }""",
            ("prefabs/loop.json", """{ "prefabs": [ { "id": "loop", "children": [ { "id": "inner", "prefab": "loop" } ] } ] }"""));

        Assert.Null(scene);
        Assert.Contains(problems.All, p => p.File == "prefabs/loop.json" && p.Field == "prefab" && p.Message.Contains("contains itself"));
    }
}
