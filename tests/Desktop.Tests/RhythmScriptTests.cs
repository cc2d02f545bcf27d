using System.Globalization;
using Gatebreaker.Game.Rhythm;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The rhythm game played from input scripts written from the charts, as a player who taps by ear
/// does: every pad clicked at its chart time (or a fixed time after it), with no early or late
/// trick for pads close together. Each run starts from a fresh data folder holding 300 rhythm
/// coins, which buy any song.
/// </summary>
[Trait("Category", "Slow")]
public sealed class RhythmScriptTests
{
    private const double SongClickAt = 1.0;

    /// <summary>
    /// The click goes down in the first frame at or after its time and comes up in the next,
    /// where the song's operation runs: the chart counts from that frame.
    /// </summary>
    private static readonly double SongStartsAt = (Math.Ceiling(SongClickAt / Engine.Scenes.World.FrameStep - 1e-6) + 1) * (double)Engine.Scenes.World.FrameStep;

    private sealed record Played(IReadOnlyList<TraceRecord> Records, string Out)
    {
        public IEnumerable<string> Progression => Records.Where(r => r.Kind == "progression").Select(r => r.Text("status"));

        public int Beats => Records.Count(r => r.Is("trigger", "object", "Hit Sound"));

        public IEnumerable<double> Coins => Records.Where(r => r.Stores("dinnnn")).Select(r => r.Number("value"));
    }

    private static string Click(double t, string name) =>
        "{\"t\": " + t.ToString("R", CultureInfo.InvariantCulture) + ", \"click\": \"" + name + "\"}";

    /// <summary>A script that starts song <paramref name="song"/> and clicks each of its pads <paramref name="late"/> seconds after its chart time.</summary>
    private static List<(double T, string Line)> OnTheCharts(SongChart song, double late)
    {
        var lines = new List<(double, string)> { (SongClickAt, Click(SongClickAt, $"Song {song.Number} Button")) };
        foreach (var (_, pad, afterMusic) in song.Pads())
        {
            var t = SongStartsAt + SongChart.Countdown + afterMusic + late;
            lines.Add((t, Click(t, "bt" + pad)));
        }
        return lines;
    }

    private static Played Play(IEnumerable<(double T, string Line)> script, double seconds)
    {
        using var folder = new TempFolder();
        using (var store = Reporting.Storage.SqliteSettingsStore.Open(folder.File("data"), Engine.Diagnostics.Log.Quiet()))
            store.SetInt("dinnnn", 300);
        var input = folder.Write("input.jsonl", string.Join("\n", script.OrderBy(l => l.T).Select(l => l.Line)) + "\n");
        var trace = folder.File("trace.jsonl");
        var (code, stdout, stderr) = CommandLine.Run("--headless", "--scene", "3", "--data-dir", folder.File("data"), "--input", input,
            "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--trace", trace);
        Assert.True(code == 0, stderr);
        Assert.Contains(", 0 scene errors logged", stdout);
        return new Played(TraceRecord.ReadAll(trace), stdout);
    }

    public static TheoryData<int, double> SongsOnTimeAndLate()
    {
        var data = new TheoryData<int, double>();
        foreach (var song in Songs.All)
            foreach (var late in new[] { 0.0, 0.06 })
                data.Add(song.Number, late);
        return data;
    }

    [Theory]
    [MemberData(nameof(SongsOnTimeAndLate))]
    public void Tapping_every_pad_on_its_chart_time_or_60_ms_after_passes_the_song(int number, double late)
    {
        var song = Songs.Number(number);
        var run = Play(OnTheCharts(song, late), SongStartsAt + song.ResultAfterStart + 1);

        Assert.Equal(SongStartsAt, run.Records.Single(r => r.Is("button", "operation", "musica" + number)).T, 1e-6);
        var taps = run.Records.Where(r => r.Kind == "tap").ToList();
        Assert.Equal(song.PadCount, taps.Count);
        Assert.All(taps, tap =>
        {
            Assert.Equal("hit", tap.Text("verdict"));
            // Judged at the tap's own time, not at the frame that took it.
            Assert.Equal(late, tap.Number("error"), 1e-6);
        });
        Assert.Equal(song.PadCount, run.Beats);
        Assert.Equal(["Start", "Complete"], run.Progression);
        Assert.Equal([500.0], run.Coins);
    }

    [Fact]
    public void A_miss_ends_the_attempt_once_nothing_happens_after_it_and_play_again_starts_the_song_afresh()
    {
        var song = Songs.Song2;
        var pads = song.Pads().ToList();
        // Pads on time, then, in the first long gap after the tenth (clear of the hold-off after a
        // hit, in which a miss is not taken), a tap on a pad with nothing due near it, then taps on
        // where the rest would be.
        var gap = Enumerable.Range(9, pads.Count - 10).First(i => pads[i + 1].AfterMusic - pads[i].AfterMusic > 0.8);
        var missAt = SongStartsAt + SongChart.Countdown + pads[gap].AfterMusic + 0.4;
        var unlit = Enumerable.Range(1, 9).First(p => pads.All(q => q.Pad != p || Math.Abs(SongStartsAt + SongChart.Countdown + q.AfterMusic - missAt) > 1));
        // The player goes on tapping for a moment as the game-over screen comes up under their finger.
        var script = OnTheCharts(song, 0).Where(l => l.T < missAt || l.T > missAt + 0.2 && l.T < missAt + 0.75).ToList();
        Assert.Contains(script, l => l.T > missAt);
        script.Add((missAt, Click(missAt, "bt" + unlit)));
        // Its keys too, once the screen's buttons take presses: the pads lie under the screen, out of reach.
        for (var pad = 1; pad <= 9; pad++)
        {
            var at = missAt + 1.5 + pad * 0.1;
            script.Add((at, "{\"t\": " + at.ToString("R", CultureInfo.InvariantCulture) + ", \"key\": \"" + pad + "\", \"state\": \"down\"}"));
            script.Add((at + 0.05, "{\"t\": " + (at + 0.05).ToString("R", CultureInfo.InvariantCulture) + ", \"key\": \"" + pad + "\", \"state\": \"up\"}"));
        }
        var again = SongStartsAt + song.ResultAfterStart + 3;
        script.Add((again, Click(again, "Game Over Screen Again")));
        var run = Play(script, again + 6);

        var fail = run.Records.Single(r => r.Is("progression", "status", "Fail"));
        Assert.Equal(missAt, fail.T, 0.05);
        var gameOver = run.Records.Single(r => r.Is("trigger", "object", "Game Over Screen"));
        Assert.Equal(gap + 1, run.Beats);
        Assert.Equal([350.0], run.Coins);
        // From the game-over screen until PLAY AGAIN: no pad lights, no tap counts, nothing is paid or reported.
        var reload = run.Records.First(r => r.T > gameOver.T && r.Kind == "scene" && r.Number("index") == 3);
        var between = run.Records.Where(r => r.T > gameOver.T && r.T < reload.T).ToList();
        // (The screen's own judging of the song's best, as it shows, is no payment.)
        Assert.DoesNotContain(between, r => r.Kind is "progression" or "tap" or "scene"
            || r.Kind == "store" && r.Text("key") != Game.Progress.StoredKeys.SongBestHits(2).Name);
        // The pads the screen leaves uncovered take their taps, to no effect; no tap reaches the screen's buttons but the last.
        Assert.Equal(["Again"], run.Records.Where(r => r.T > gameOver.T && r.T <= reload.T && r.Kind == "button").Select(r => r.Text("operation")).Where(o => o != "Tap"));
        Assert.Equal(9, between.Count(r => r.Is("input", "op", "key_down")));
        Assert.DoesNotContain(between, r => r.Kind == "trigger" && r.Text("object").StartsWith("bt", StringComparison.Ordinal));
        Assert.Equal(again, reload.T, 0.05);
        // The song starts again in the fresh scene, without its screen of songs being pressed.
        Assert.Equal(["Start", "Fail", "Start"], run.Progression);
        Assert.Contains(run.Records, r => r.T > reload.T && r.Is("sound", "object", "Song 2") && r.Text("op") == "play");
    }

    [Fact]
    public void From_a_pass_SONGS_goes_back_to_the_song_screen_with_the_song_bought_and_its_crown()
    {
        var song = Songs.Song4;
        var script = OnTheCharts(song, 0);
        var songs = SongStartsAt + song.ResultAfterStart + 1.5;
        script.Add((songs, Click(songs, "Passed Screen Songs")));
        // On the song screen again, song 4 starts without a second purchase.
        script.Add((songs + 1, Click(songs + 1, "Song 4 Button")));
        var run = Play(script, songs + 2);

        var reload = run.Records.Single(r => r.Kind == "scene" && r.T > 1);
        Assert.Equal(songs, reload.T, 0.05);
        Assert.Equal(["Start", "Complete", "Start"], run.Progression);
        Assert.Equal([1.0], run.Records.Where(r => r.Stores("cmp3")).Select(r => r.Number("value")));
        Assert.Contains(run.Records, r => r.Stores("rei4"));
    }
}
