using System.Globalization;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Game.Progress;
using Gatebreaker.Game.Rhythm;
using Gatebreaker.Game.Runner;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The player's bests in real headless runs, one data folder a mode: the mode's bot beats an
/// empty best (the result says NEW BEST and the best is stored), the next start shows it where
/// the level or song is chosen, and a run that does worse than a stored best leaves it.
/// </summary>
[Trait("Category", "Slow")]
public sealed class LocalBestsTests
{
    private static (IReadOnlyList<TraceRecord> Records, string Out) Play(string data, params string[] args)
    {
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");
        var (code, stdout, stderr) = CommandLine.Run([.. args, "--headless", "--data-dir", data, "--trace", trace]);
        Assert.True(code == 0, stderr);
        Assert.Contains("0 scene errors logged", stdout);
        return (TraceRecord.ReadAll(trace), stdout);
    }

    private static void Store(string data, Action<SqliteSettingsStore> write)
    {
        using var store = SqliteSettingsStore.Open(data, Log.Quiet());
        write(store);
    }

    private static T Read<T>(string data, Func<SqliteSettingsStore, T> read)
    {
        using var store = SqliteSettingsStore.Open(data, Log.Quiet());
        return read(store);
    }

    private static IEnumerable<string> Texts(IReadOnlyList<TraceRecord> records, string obj) =>
        records.Where(r => r.Is("hud", "object", obj)).Select(r => r.Text("text"));

    private static bool WritesABest(IReadOnlyList<TraceRecord> records) =>
        records.Any(r => r.Kind == "store" && r.Text("key").StartsWith("best", StringComparison.Ordinal));

    [Fact]
    public void A_runner_finish_beats_the_levels_empty_best_the_next_start_shows_it_and_a_worse_finish_leaves_it()
    {
        using var folder = new TempFolder();
        var data = folder.File("data");
        // Seed 3 finishes level 1 at about 16 s; the bot presses NEXT a second and a half later.
        var (first, _) = Play(data, "--bot", "runner", "--seed", "3", "--seconds", "17");
        var walls = (int)first.Last(r => r.Stores(StoredKeys.LevelBestWalls(1).Name)).Number("value");
        var size = (float)first.Last(r => r.Stores(StoredKeys.LevelBestSize(1).Name)).Number("value");
        Assert.True(walls > 0 && size > 0, $"{walls} walls, size {size}");
        var sizeText = size.ToString("G7", CultureInfo.InvariantCulture);
        Assert.Equal([$"NEW BEST: {walls} walls, size {sizeText}X"], Texts(first, "New Best"));
        Assert.Contains(first, r => r.Is("trigger", "object", "Result Panel"));

        // A restart: the start panel's second line says the level's bests instead of its hint.
        var (restart, _) = Play(data, "--seed", "3", "--frames", "30");
        Assert.Contains($"YOUR BEST HERE: {walls} walls, size {sizeText}X", Texts(restart, "Hint"));
        Assert.False(WritesABest(restart));

        // Bests no run reaches: the same finish stores nothing and says nothing new.
        Store(data, s => { s.SetInt(StoredKeys.LevelBestWalls(1).Name, 999); s.SetFloat(StoredKeys.LevelBestSize(1).Name, 9999); });
        var (worse, _) = Play(data, "--bot", "runner", "--seed", "3", "--seconds", "17");
        Assert.Contains(worse, r => r.Is("progression", "status", "Complete"));
        Assert.False(WritesABest(worse));
        Assert.Empty(Texts(worse, "New Best"));
        Assert.Equal((999, 9999f), Read(data, s => (s.GetInt(StoredKeys.LevelBestWalls(1).Name), s.GetFloat(StoredKeys.LevelBestSize(1).Name))));
    }

    [Fact]
    public void A_song_run_beats_the_songs_best_the_song_screen_shows_it_and_a_run_with_fewer_hits_leaves_it()
    {
        using var folder = new TempFolder();
        var data = folder.File("data");
        var seconds = (Songs.Song1.ResultAfterStart + 2).ToString(CultureInfo.InvariantCulture);
        var (half, _) = Play(data, "--scene", "3", "--bot", "rhythm:1:0.5", "--seconds", seconds);
        var fewer = (int)half.Last(r => r.Stores(StoredKeys.SongBestHits(1).Name)).Number("value");
        Assert.InRange(fewer, 1, Songs.Song1.Maxestrela - 1);
        Assert.Equal([$"NEW BEST: {fewer} hits"], Texts(half, "Game Over Screen Best"));

        var (full, _) = Play(data, "--scene", "3", "--bot", "rhythm:1", "--seconds", seconds);
        var all = (int)full.Last(r => r.Stores(StoredKeys.SongBestHits(1).Name)).Number("value");
        Assert.Equal(Songs.Song1.Maxestrela, all);
        Assert.Equal([$"NEW BEST: {all} hits"], Texts(full, "Passed Screen Best"));

        var (again, _) = Play(data, "--scene", "3", "--bot", "rhythm:1:0.5", "--seconds", seconds);
        Assert.False(WritesABest(again));
        Assert.Empty(Texts(again, "Game Over Screen Best").Concat(Texts(again, "Passed Screen Best")));
        Assert.Equal(all, Read(data, s => s.GetInt(StoredKeys.SongBestHits(1).Name)));

        // The song screen, after a restart: the song's note under its button says its best.
        var (restart, _) = Play(data, "--scene", "3", "--frames", "30");
        Assert.Contains($"YOUR BEST: {all} hits", Texts(restart, "Song 1 Note"));
    }

    [Fact]
    public void A_course_level_reached_faster_stores_its_time_the_walkway_shows_it_and_a_slower_one_leaves_it()
    {
        using var folder = new TempFolder();
        var data = folder.File("data");
        const int level = 3;
        void AtTheStart() => Store(data, s => RespawnPoint.Store(s, CourseLevels.Start(level)));
        var key = StoredKeys.CourseBestTime(level).Name;

        AtTheStart();
        var (first, _) = Play(data, "--scene", "2", "--bot", "course", "--seconds", "40");
        Assert.Contains(first, r => r.Is("progression", "status", "Complete"));
        var seconds = (float)first.Single(r => r.Stores(key)).Number("value");
        Assert.InRange(seconds, 1, 30);
        Assert.Equal([$"NEW BEST: {seconds.ToString("0.00", CultureInfo.InvariantCulture)} s"], Texts(first, "Best"));
        Assert.Contains($"LEVEL {level}  -  NO BEST TIME YET", Texts(first, "Course Best Line"));

        AtTheStart();
        var (restart, _) = Play(data, "--scene", "2", "--frames", "30");
        Assert.Contains($"LEVEL {level}  -  YOUR BEST: {seconds.ToString("0.00", CultureInfo.InvariantCulture)} s", Texts(restart, "Course Best Line"));

        // On the main course no level is chosen: the line stays away.
        using (var elsewhere = new TempFolder())
        {
            var (main, _) = Play(elsewhere.File("data"), "--scene", "2", "--frames", "60");
            Assert.Empty(Texts(main, "Course Best Line"));
        }

        // A best no player reaches: the same run stores nothing and says nothing new.
        Store(data, s => s.SetFloat(key, 0.5f));
        AtTheStart();
        var (slower, _) = Play(data, "--scene", "2", "--bot", "course", "--seconds", "40");
        Assert.Contains(slower, r => r.Is("progression", "status", "Complete"));
        Assert.False(WritesABest(slower));
        Assert.Empty(Texts(slower, "Best"));
        Assert.Equal(0.5f, Read(data, s => s.GetFloat(key)));
    }
}
