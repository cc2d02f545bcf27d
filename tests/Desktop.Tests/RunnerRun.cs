using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Game.Runner;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// One headless run of the runner bot from an empty data folder: its summary line, its trace, the
/// attempts the trace shows, and what the store held once the run had ended.
/// </summary>
internal sealed class RunnerRun : IDisposable
{
    /// <summary>Where each world puts the runner, as the stored respawn "z1"; world n is at index n - 1.</summary>
    public static readonly float[] WorldSpawnZ =
        [.. Enumerable.Range(1, RunnerWorlds.Count).Select(n => RunnerWorlds.Get(n).Spawn.Z)];

    private readonly TempFolder folder = new();

    public RunnerRun(int seed, double seconds)
    {
        Seed = seed;
        var dataDir = folder.File("data");
        var trace = folder.File("trace.jsonl");
        (Code, Out, Err) = CommandLine.Run("--headless", "--bot", "runner", "--seed", $"{seed}",
            "--seconds", $"{seconds}", "--data-dir", dataDir, "--trace", trace);
        Records = TraceRecord.ReadAll(trace);
        Attempts = ReadAttempts();
        using var store = SqliteSettingsStore.Open(dataDir, Log.Quiet());
        FinalStore = Records.Where(r => r.Kind == "store").Select(r => r.Text("key")).Distinct()
            .ToDictionary(key => key, key => Records.Last(r => r.Stores(key)).Text("op") == "set_int"
                ? store.GetInt(key)
                : (double)store.GetFloat(key));
    }

    public int Seed { get; }
    public int Code { get; }
    public string Out { get; }
    public string Err { get; }
    public IReadOnlyList<TraceRecord> Records { get; }
    public IReadOnlyList<RunnerAttempt> Attempts { get; }

    /// <summary>The attempts, less a last one that the end of the run cut off before any result.</summary>
    public IReadOnlyList<RunnerAttempt> Played =>
        Attempts.Count > 0 && Attempts[^1].End is null ? Attempts.Take(Attempts.Count - 1).ToList() : Attempts;

    /// <summary>Every key the run wrote, as read back from the SQLite store after the run.</summary>
    public IReadOnlyDictionary<string, double> FinalStore { get; }

    /// <summary>The value of <paramref name="key"/> in the store at the end of <paramref name="record"/>'s frame (0 when never written).</summary>
    public double StoredBy(TraceRecord record, string key) =>
        Records.LastOrDefault(r => r.Frame <= record.Frame && r.Stores(key)) is { } write && write.Text("op") != "delete"
            ? write.Number("value")
            : 0;

    /// <summary>The first record after <paramref name="record"/> that matches.</summary>
    public TraceRecord? FirstAfter(TraceRecord record, Func<TraceRecord, bool> match) =>
        Records.FirstOrDefault(r => r.Line > record.Line && match(r));

    /// <summary>Each progression Start, the world it drew and the progression record that ended it.</summary>
    private List<RunnerAttempt> ReadAttempts()
    {
        var starts = Records.Where(r => r.Is("progression", "status", "Start")).ToList();
        return starts.Select((start, i) =>
        {
            var until = i + 1 < starts.Count ? starts[i + 1].Line : int.MaxValue;
            var end = Records.FirstOrDefault(r => r.Line > start.Line && r.Line < until && r.Kind == "progression");
            // The start step stores the drawn world's spawn point in the frame that sends Start.
            var respawn = FirstAfter(start, r => r.Frame == start.Frame && r.Stores("z1"));
            var spawnZ = respawn is null ? float.NaN : (float)respawn.Number("value");
            var world = Array.FindIndex(WorldSpawnZ, z => Math.Abs(z - spawnZ) < 1e-3f) + 1;
            return new RunnerAttempt(start.Text("p2"), spawnZ, world, start, end);
        }).ToList();
    }

    public void Dispose() => folder.Dispose();
}
