using System.Globalization;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The runner played end to end by the runner bot in real headless runs, each from an empty data
/// folder, read back through the trace and the SQLite store the run left behind.
/// </summary>
[Trait("Category", "Slow")]
public sealed class RunnerBotTests(RunnerBotTests.Runs runs) : IClassFixture<RunnerBotTests.Runs>
{
    // Three attempts: the third finishes at about 52.6 s of game time and a fourth starts at 55 s.
    private const double ThreeAttempts = 54;

    private const double FrameSeconds = 1.0 / 60;

    // Seed 3 draws worlds 2, 3, 4 and seed 6 draws 2, 5, 1: all five between them.
    private static readonly int[] SeedList = [3, 6];

    public static TheoryData<int> Seeds => [.. SeedList];

    /// <summary>One run a seed, shared by the tests: a run takes a second or two of wall time.</summary>
    public sealed class Runs : IDisposable
    {
        private readonly Dictionary<int, RunnerRun> bySeed = SeedList.ToDictionary(s => s, s => new RunnerRun(s, ThreeAttempts));

        internal RunnerRun this[int seed] => bySeed[seed];

        internal IEnumerable<RunnerRun> All => bySeed.Values;

        public void Dispose()
        {
            foreach (var run in bySeed.Values) run.Dispose();
        }
    }

    [Fact]
    public void Across_the_seeds_all_five_worlds_are_drawn_and_every_attempt_completes_its_level()
    {
        var problems = new List<string>();
        foreach (var run in runs.All)
        {
            if (run.Code != 0 || !run.Out.Contains(", 0 scene errors logged", StringComparison.Ordinal))
            {
                var errors = run.Records.Where(r => r.Kind == "log" && r.Text("level") == "error");
                problems.Add($"seed {run.Seed}: exit code {run.Code}, \"{run.Out.Trim()}\" {run.Err}\n  " + string.Join("\n  ", errors));
            }
            var levels = run.Played.Select(a => a.Level).ToList();
            if (levels.Count < 3 || !levels.SequenceEqual(levels.Select((_, i) => $"Level{i + 1}")))
            {
                var cutOff = run.Attempts.Count > levels.Count ? run.Attempts[^1] : null;
                problems.Add($"seed {run.Seed}: the attempts played were {string.Join(", ", levels)}, expected Level1, Level2, Level3"
                    + (cutOff is null ? "" : $"; {cutOff.WorldName}: {cutOff.Level} had no result by the end of the run ({cutOff.Start})"));
            }
            foreach (var attempt in run.Played)
            {
                var end = attempt.End!;
                if (attempt.World == 0 || attempt.Start.Text("p1") != "World1"
                    || end.Text("status") != "Complete" || end.Text("p1") != "World1" || end.Text("p2") != attempt.Level)
                    problems.Add($"{attempt.WorldName}: seed {run.Seed}, {attempt.Level} started with {attempt.Start} and ended with {end}");
            }
        }
        for (var world = 1; world <= RunnerRun.WorldSpawnZ.Length; world++)
        {
            if (!runs.All.SelectMany(r => r.Played).Any(a => a.World == world))
                problems.Add($"world {world} (z1 {RunnerRun.WorldSpawnZ[world - 1].ToString(CultureInfo.InvariantCulture)}) was drawn by none of seeds {string.Join(", ", SeedList)}");
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_first_finish_pays_next_starts_level_2_a_second_later_and_two_finishes_buy_an_upgrade(int seed)
    {
        var run = runs[seed];
        Assert.True(run.Played.Count >= 3, $"seed {seed}: {run.Played.Count} attempts played, expected 3");
        var (first, second, third) = (run.Played[0], run.Played[1], run.Played[2]);

        var finish = Assert.IsType<TraceRecord>(first.End);
        Assert.InRange(run.StoredBy(finish, "dindin"), 100, 199);
        Assert.True(run.StoredBy(finish, "recordsave") > 0, $"seed {seed}: no record stored by the first finish");

        var next = run.FirstAfter(finish, r => r.Is("button", "operation", "next"));
        Assert.True(next is not null, $"seed {seed}: the bot never pressed next after {finish}");
        var level = run.FirstAfter(next, r => r.Stores("nivel"));
        Assert.True(level is not null && level.Frame == next.Frame && level.Number("value") == 2, $"seed {seed}: after {next} the level write is {level}");
        var reload = run.FirstAfter(next, r => r.Kind == "scene");
        Assert.True(reload is not null, $"seed {seed}: no scene loaded after {next}");
        Assert.Equal(0, reload.Number("index"));
        Assert.InRange(reload.T - next.T, 1 - 2 * FrameSeconds, 1 + 2 * FrameSeconds);
        Assert.True(second.Start.Line > reload.Line && second.Level == "Level2", $"seed {seed}: after {reload} came {second.Start}");

        // The first two finishes pay at most 398 coins, so the one purchase comes at the third start.
        string[] bought = ["vlr", "tamanho", "contador"];
        Assert.DoesNotContain(run.Records, r => r.Line < third.Start.Line && bought.Any(r.Stores));
        foreach (var (key, value) in new[] { ("vlr", 400.0), ("tamanho", 45.0), ("contador", 11.0) })
        {
            var write = Assert.Single(run.Records, r => r.Stores(key));
            Assert.True(write.Line > third.Start.Line && write.Line < third.End!.Line, $"seed {seed}: {write} is not in the third attempt");
            Assert.Equal(value, write.Number("value"));
            Assert.Equal(value, run.FinalStore[key]);
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_store_left_behind_holds_the_last_value_the_trace_shows_for_every_key(int seed)
    {
        var run = runs[seed];
        var last = run.Records[^1];
        // The trace writes floats with their shortest text; compared as the floats the store holds.
        var traced = run.FinalStore.Keys.ToDictionary(k => k, k => (float)run.StoredBy(last, k));
        var stored = run.FinalStore.ToDictionary(p => p.Key, p => (float)p.Value);

        Assert.Equal(traced, stored);
        Assert.Equal(1 + run.Records.Count(r => r.Is("button", "operation", "next")), stored["nivel"]);
    }
}
