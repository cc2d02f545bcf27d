using Gatebreaker.Reporting.Storage;
using System.Numerics;
using Gatebreaker.Game.Runner;
using Gatebreaker.SceneGen.Course;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The course played end to end by the course bot in one headless run from an empty data folder,
/// read back through the trace: the flags in order, the fall on purpose, course level 1 to its
/// goal and the runner five seconds after.
/// </summary>
[Trait("Category", "Slow")]
public sealed class CourseBotTests(CourseBotTests.Run run) : IClassFixture<CourseBotTests.Run>
{
    private const double FrameSeconds = 1.0 / 60;

    /// <summary>The run, shared by the tests: about 300 s of game time, some ten seconds of wall time.</summary>
    public sealed class Run : IDisposable
    {
        private readonly TempFolder folder = new();

        public Run()
        {
            var trace = folder.File("trace.jsonl");
            TextSettings.Set(Data, TextSettings.AnalyticsConsent, "yes");
            (Code, Out, Err) = CommandLine.Run("--headless", "--scene", "2", "--bot", "course", "--seconds", "420",
                "--data-dir", Data, "--trace", trace, "--analytics-endpoint", Receiver.Endpoint);
            Records = TraceRecord.ReadAll(trace);
        }

        /// <summary>Where the run delivers its analytics events.</summary>
        public Testing.LoopbackReceiver Receiver { get; } = Testing.LoopbackReceiver.Start();

        public string Data => folder.File("data");

        public int Code { get; }
        public string Out { get; }
        public string Err { get; }
        internal IReadOnlyList<TraceRecord> Records { get; }

        internal IEnumerable<TraceRecord> Notes(string note) => Records.Where(r => r.Is("bot", "note", note));

        /// <summary>Each write of the respawn point: x1, y1, z1 in one frame.</summary>
        internal List<(TraceRecord Z, Vector3 Point)> RespawnWrites()
        {
            var writes = new List<(TraceRecord, Vector3)>();
            for (var i = 2; i < Records.Count; i++)
                if (Records[i].Stores("z1") && Records[i - 1].Stores("y1") && Records[i - 2].Stores("x1"))
                    writes.Add((Records[i], new Vector3((float)Records[i - 2].Number("value"), (float)Records[i - 1].Number("value"), (float)Records[i].Number("value"))));
            return writes;
        }

        public void Dispose()
        {
            Receiver.Dispose();
            folder.Dispose();
        }
    }

    private static Vector3 At(TraceRecord r)
    {
        var a = r.Fields.GetProperty("at");
        return new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
    }

    [Fact]
    public void The_run_ends_cleanly_with_no_scene_errors()
    {
        Assert.True(run.Code == 0, run.Err);
        Assert.Contains(", 0 scene errors logged", run.Out);
    }

    [Fact]
    public void Each_flag_reached_stores_its_position_in_the_course_order()
    {
        var flags = new CourseScene().Layout().Flags.Select(f => f.Position).ToList();
        // The other writes are the level result's: a runner world spawn (its start step), then a level start;
        // and a flag's again when a fall's end of run loads the course and the player starts on that flag.
        var worldSpawns = Enumerable.Range(1, RunnerWorlds.Count).Select(n => RunnerWorlds.Get(n).Spawn).ToHashSet();
        var reloads = run.Records.Where(r => r.Is("scene", "kind", "scene") && r.Number("index") == 2 && r.Frame > 0).Select(r => r.Frame).ToList();
        var course = run.RespawnWrites()
            .Where(w => !reloads.Any(f => w.Z.Frame - f is >= 0 and <= 3))
            .Select(w => w.Point).Where(p => !worldSpawns.Contains(p) && p.X != CourseLevels.StartX).ToList();
        Assert.Equal(flags, course);
    }

    [Fact]
    public void The_fall_on_purpose_lands_on_the_last_respawn_point_within_a_frame()
    {
        var off = Assert.Single(run.Notes("off the edge on purpose"));
        var below = run.Records.First(r => r.Line > off.Line && r.Is("bot", "note", "below the fall height"));
        var back = run.Records.First(r => r.Line > below.Line && r.Is("bot", "note", "put elsewhere"));
        var stored = run.RespawnWrites().Last(w => w.Z.Line < off.Line).Point;

        Assert.InRange(back.Frame - below.Frame, 0, 1);
        Assert.Equal(stored, At(back));
        Assert.True(back.Fields.GetProperty("grounded").GetBoolean(), $"not standing: {back}");
    }

    [Fact]
    public void Every_fall_lands_on_the_respawn_point_stored_before_it()
    {
        foreach (var below in run.Notes("below the fall height"))
        {
            var back = run.Records.First(r => r.Line > below.Line && r.Is("bot", "note", "put elsewhere"));
            var stored = run.RespawnWrites().Last(w => w.Z.Line < below.Line).Point;
            Assert.Equal(stored, At(back));
            Assert.InRange(back.Frame - below.Frame, 0, 1);
        }
    }

    [Fact]
    public void The_run_leaves_its_events_in_the_outbox_every_one_delivered_and_report_counts_what_the_player_did()
    {
        AnalyticsRunTests.AssertKeptAsTracedAndReported(run.Records, run.Data);
        Assert.Equal(Reporting.Outbox.EventOutbox.ReadAll(run.Data)!.Select(e => e.Id).ToHashSet(), run.Receiver.Ids);
        Assert.Empty(run.Receiver.Problems);

        var (_, json, _) = CommandLine.Run("report", "--data-dir", run.Data, "--format", "json");
        var total = Reporting.Funnel.FromJson(json).Total;
        // Its result is sent on every frame until the runner loads, after a runner Start of its own;
        // the runner then opens in the home scene and is not played: one course level played once.
        Assert.True(run.Records.Count(r => r.Kind == "progression" && r.Text("status") == "Complete") > 1);
        Assert.True(run.Records.Count(r => r.Kind == "progression" && r.Text("status") == "Start") > 1);
        Assert.Equal([new Reporting.LevelFunnel("Level1", 1, 1, 0, 1, 1, "course")], total.Levels);

        // Every collider the player carries meets the end-of-run marker: one "Game_over" a fall.
        var overs = run.Records.Where(r => r.Kind == "app_event" && r.Text("name") == "Game_over").ToList();
        var falls = overs.Select(r => r.Frame).Distinct().Count();
        Assert.True(overs.Count > falls, "a fall sends more than one Game_over");
        Assert.Equal(falls, total.AppEvents.Single(a => a.Name == "Game_over").Count);
        // Each checkpoint flag once, though the respawn inside it sends it again.
        var flags = run.Records.Where(r => r.Kind == "app_event" && r.Text("name") == "Check_point").ToList();
        Assert.True(flags.Count > 10);
        Assert.Equal(10, total.AppEvents.Single(a => a.Name == "Check_point").Count);
    }

    [Fact]
    public void Course_level_1_is_completed_its_next_start_is_stored_and_the_runner_loads_five_seconds_later()
    {
        var complete = run.Records.First(r => r.Kind == "progression" && r.Text("status") == "Complete");
        Assert.Equal(("World1", "Level1"), (complete.Text("p1"), complete.Text("p2")));
        Assert.DoesNotContain(run.Records, r => r.Kind == "progression" && r.Text("status") == "Fail");

        var last = run.RespawnWrites().Last(w => w.Z.Frame <= complete.Frame).Point;
        Assert.Equal(CourseLevels.Start(2), last);

        var runner = run.Records.First(r => r.Is("scene", "kind", "scene") && r.Number("index") == 0);
        Assert.InRange(runner.T - complete.T, 5 - FrameSeconds, 5 + 2 * FrameSeconds);
    }

    /// <summary>The blocks of the shipped course that never move: their solid boxes as laid out.</summary>
    private static List<(string Name, Vector3 Min, Vector3 Max)> StillSolids()
    {
        var boxes = new List<(string, Vector3, Vector3)>();
        foreach (var o in new CourseScene().Layout().Objects)
        {
            if (o["components"] is not System.Text.Json.Nodes.JsonArray components || o["parent"] is not null) continue;
            if (components.Any(c => (string?)c!["class"] is "CourseMover" or "Animator")) continue;
            foreach (var c in components.Where(c => (string?)c!["class"] == "BoxCollider" && c!["fields"]!["isTrigger"] is null))
            {
                static Vector3 V(System.Text.Json.Nodes.JsonNode? n, float or) =>
                    n is null ? new Vector3(or) : new Vector3((float)n[0]!.GetValue<double>(), (float)n[1]!.GetValue<double>(), (float)n[2]!.GetValue<double>());
                var half = Vector3.Abs(V(c!["fields"]!["size"], 1) * V(o["scale"], 1)) / 2;
                var centre = V(o["position"], 0) + V(c["fields"]!["center"], 0) * V(o["scale"], 1);
                boxes.Add(((string)o["name"]!, centre - half, centre + half));
            }
        }
        return boxes;
    }

    [Fact]
    public void The_camera_never_stands_inside_a_solid_block_all_the_run()
    {
        var camera = run.Records.Where(r => r.Kind == "camera").ToList();
        var frames = run.Records.Where(r => r.Fields.GetProperty("scene").GetInt32() == 2).Select(r => r.Frame).Distinct().Count();
        Assert.True(camera.Count >= frames / 2, $"{camera.Count} camera lines in {frames} frames on the course");
        // As the physics saw it, moving blocks included.
        Assert.DoesNotContain(camera, r => r.Fields.GetProperty("inside").ValueKind != System.Text.Json.JsonValueKind.Null);
        // And against the course's still blocks as laid out.
        var solids = StillSolids();
        Assert.True(solids.Count > 100);
        foreach (var r in camera)
        {
            var at = At(r);
            var inside = solids.FirstOrDefault(b => at.X > b.Min.X && at.X < b.Max.X && at.Y > b.Min.Y && at.Y < b.Max.Y && at.Z > b.Min.Z && at.Z < b.Max.Z);
            Assert.True(inside.Name is null, $"the camera at {at} is inside {inside.Name} ({r})");
        }
    }
}
