/*
 * Runs the game headless with the rhythm bot and judges each run by its exit code, its trace
 * records and the settings it wrote. Four runs of song 1 (all pads hit, half, a deliberate miss,
 * none hit) are made once by the class fixture and shared, so tests only read them. Tests that
 * need seeded settings, another song or another frame rate make their own run in their own
 * temporary folder. Times are compared as differences between trace records or against the song's
 * chart, within about a frame.
 */
using System.Globalization;
using Gatebreaker.Desktop.Audio;
using Gatebreaker.Game.Rhythm;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// Song 1 of the rhythm game played end to end by the rhythm bot in real headless runs, each from
/// an empty data folder, read back through the trace (and, for the music, the written mix).
/// </summary>
[Trait("Category", "Slow")]
public sealed class RhythmBotTests(RhythmBotTests.Runs runs) : IClassFixture<RhythmBotTests.Runs>
{
    /// <summary>
    /// Two seconds past the result check, so that its verdict and the writes that follow it still
    /// land in the trace.
    /// </summary>
    private static readonly double RunSeconds = Songs.Song1.ResultAfterStart + 2;

    /// <summary>
    /// One finished game run: the constructor plays it to its end, and the properties only read
    /// what it left. The temporary folder lives as long as the object, because the written mix is
    /// read from it later.
    /// </summary>
    internal sealed class Run : IDisposable
    {
        private readonly TempFolder folder = new();

        public Run(string bot, bool audio = false)
        {
            // The folder field is initialised before the constructor body, so the paths built here
            // and by Wav are already valid.
            var trace = folder.File("trace.jsonl");
            string[] args = ["--headless", "--scene", "3", "--bot", bot, "--seconds", RunSeconds.ToString(CultureInfo.InvariantCulture),
                "--data-dir", folder.File("data"), "--trace", trace];
            if (audio) args = [.. args, "--audio-out", Wav];
            (Code, Out, Err) = CommandLine.Run(args);
            // A run that failed before writing its trace gives an empty list instead of an
            // exception here, so Clean can report the exit code.
            Records = File.Exists(trace) ? TraceRecord.ReadAll(trace) : [];
        }

        public int Code { get; }
        public string Out { get; }
        public string Err { get; }
        public IReadOnlyList<TraceRecord> Records { get; }
        public string Wav => folder.File("song.wav");

        /// <summary>
        /// Each progression record as one string, in trace order, such as "Start World1/Level1", so
        /// that a whole run can be compared with a short list.
        /// </summary>
        public IEnumerable<string> Progression => Records.Where(r => r.Kind == "progression").Select(r => $"{r.Text("status")} {r.Text("p1")}/{r.Text("p2")}");

        /// <summary>The last value each key was written with.</summary>
        public IReadOnlyDictionary<string, double> Stored =>
            Records.Where(r => r.Is("store", "op", "set_int")).GroupBy(r => r.Text("key")).ToDictionary(g => g.Key, g => g.Last().Number("value"));

        /// <summary>
        /// Counts the triggers on the hit sound object, which the tests take as the number of pads
        /// hit.
        /// </summary>
        public int Beats => Records.Count(r => r.Is("trigger", "object", "Hit Sound"));

        public void Dispose() => folder.Dispose();
    }

    /// <summary>
    /// xUnit builds one instance for the class, so all four runs are played before the first test
    /// and disposed after the last. It is public because the public test class takes it in its
    /// constructor, while its runs stay internal like their type.
    /// </summary>
    public sealed class Runs : IDisposable
    {
        internal Run Full { get; } = new("rhythm:1");
        internal Run Half { get; } = new("rhythm:1:0.5");
        internal Run Miss { get; } = new("rhythm:1:miss");
        /// <summary>
        /// With a hit rate of 0 no hit sound joins the mix, which leaves the song's own onsets to
        /// be measured.
        /// </summary>
        internal Run Silent { get; } = new("rhythm:1:0", audio: true);

        public void Dispose()
        {
            Full.Dispose();
            Half.Dispose();
            Miss.Dispose();
            Silent.Dispose();
        }
    }

    /// <summary>
    /// Called first by the tests on shared runs, so a broken run fails here and not on a puzzling
    /// count. The leading comma in the text keeps "10 scene errors" from passing as 0.
    /// </summary>
    private static void Clean(Run run)
    {
        Assert.Equal(0, run.Code);
        Assert.Contains(", 0 scene errors logged", run.Out);
    }

    [Fact]
    public void Tapping_every_pad_passes_song_1_for_200_coins_level_2_and_its_crown()
    {
        var run = runs.Full;
        Clean(run);
        Assert.Equal(["Start World1/Level1", "Complete World1/Level1"], run.Progression);
        Assert.Equal(64, run.Beats);
        // Stored holds the last write of each key. The data folder started empty, so 200 is the
        // whole reward and not a sum with earlier coins.
        Assert.Equal(2, run.Stored["llevell"]);
        Assert.Equal(200, run.Stored["dinnnn"]);
        Assert.Equal(1, run.Stored["rei1"]);
    }

    [Fact]
    public void Tapping_half_the_pads_fails_at_the_result_check_for_50_coins()
    {
        var run = runs.Half;
        Clean(run);
        Assert.Equal(32, run.Beats);
        Assert.Equal(["Start World1/Level1", "Fail World1/Level1"], run.Progression);
        Assert.Equal(50, run.Stored["dinnnn"]);
        Assert.DoesNotContain("llevell", run.Stored.Keys);
        // The last progression record is the failure, and its distance from the first one must
        // equal the song's result time to within one 60 Hz frame.
        var check = run.Records.Last(r => r.Kind == "progression");
        Assert.Equal(Songs.Song1.ResultAfterStart, check.T - run.Records.First(r => r.Kind == "progression").T, 1.0 / 60 + 1e-6);
    }

    [Fact]
    public void A_tap_on_an_unlit_pad_ends_the_run_for_50_coins_and_one_fail_and_the_chart_stops()
    {
        var run = runs.Miss;
        Clean(run);
        Assert.Equal(["Start World1/Level1", "Fail World1/Level1"], run.Progression);
        var fail = run.Records.Single(r => r.Is("progression", "status", "Fail"));
        // Time zero for the song is the Start record; the music begins SongChart.Countdown later.
        // The miss is therefore expected 47.07 / 3 = 15.69 s into the music, and at most 0.2 s
        // after that.
        var started = run.Records.First(r => r.Kind == "progression").T;
        // A third of the way from the music's start to the last pad, once the hold-off after the last hit allows.
        Assert.InRange(fail.T - (started + SongChart.Countdown), 47.07 / 3, 47.07 / 3 + 0.2);
        // The game-over screen shows a tenth of a second after the miss, once; no pad lights after it.
        var screen = run.Records.Single(r => r.Is("trigger", "object", "Game Over Screen")).T;
        Assert.InRange(screen - fail.T, 0.1 - 1e-6, 0.1 + 2 * Engine.Scenes.World.FrameStep + 1e-6);
        Assert.DoesNotContain(run.Records, r => r.T > screen && r.Kind == "trigger" && r.Text("object").StartsWith("bt", StringComparison.Ordinal));
        // Compares the full list of coin writes, so a reward paid twice fails even if the final
        // value were right.
        Assert.Equal([50.0], run.Records.Where(r => r.Stores("dinnnn")).Select(r => r.Number("value")));
        Assert.Equal(5, run.Records.Count(r => r.Is("sound", "op", "stop") && r.Text("object").StartsWith("Song ", StringComparison.Ordinal)));
    }

    // The sound switch holds every sound in its place, the songs too; the charts and the pads' judgement go on.
    [Fact]
    public void With_the_sound_switched_off_in_the_menu_song_1_is_played_and_passed_on_its_chart()
    {
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");
        // The braces close the store before the run opens the same data folder.
        using (var store = Reporting.Storage.SqliteSettingsStore.Open(folder.File("data"), Engine.Diagnostics.Log.Quiet()))
            store.SetInt("MUTED", 1);
        // Starts from the menu, scene 1, not in the song's scene, hence the two seconds added to
        // the run and the filter on scene 3 below.
        var (code, _, stderr) = CommandLine.Run("--headless", "--scene", "1", "--data-dir", folder.File("data"), "--bot", "rhythm:1",
            "--seconds", (RunSeconds + 2).ToString(CultureInfo.InvariantCulture), "--trace", trace);
        Assert.True(code == 0, stderr);
        var records = TraceRecord.ReadAll(trace);
        Assert.Contains(records, r => r.Kind == "sound_pause" && r.Fields.GetProperty("paused").GetBoolean());
        Assert.Equal(Songs.Song1.PadCount, records.Count(r => r.Is("trigger", "object", "Hit Sound")));
        Assert.Equal(["Start", "Complete"], records.Where(r => r.Kind == "progression" && r.Number("scene") == 3).Select(r => r.Text("status")));
    }

    // Song 3 has pads 0.05 s apart, closer than the hold-off after a hit, which holds off only its own pad.
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void With_300_coins_the_bot_buys_a_song_and_hits_every_pad_of_it(int number)
    {
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");
        var song = Songs.Number(number);
        using (var store = Reporting.Storage.SqliteSettingsStore.Open(folder.File("data"), Engine.Diagnostics.Log.Quiet()))
            store.SetInt("dinnnn", 300);
        var (code, _, stderr) = CommandLine.Run("--headless", "--scene", "3", "--data-dir", folder.File("data"), "--bot", "rhythm:" + number,
            "--seconds", (song.ResultAfterStart + 1.5).ToString(CultureInfo.InvariantCulture), "--trace", trace);
        Assert.True(code == 0, stderr);
        var records = TraceRecord.ReadAll(trace);
        Assert.Equal(song.PadCount, records.Count(r => r.Is("trigger", "object", "Hit Sound")));
        Assert.Equal(["Start", "Complete"], records.Where(r => r.Kind == "progression").Select(r => r.Text("status")));
        Assert.Equal([1.0], records.Where(r => r.Stores("cmp" + song.BoughtFlag)).Select(r => r.Number("value")));
        // The single coin write in the trace is 300 + 200 = 500: the seeded coins plus the reward,
        // with nothing taken off for the purchase.
        Assert.Equal([500.0], records.Where(r => r.Stores("dinnnn")).Select(r => r.Number("value")));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void In_a_headless_run_every_pad_of_song_3_lights_within_a_frame_of_its_chart_time(int fps)
    {
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");
        var song = Songs.Song3;
        var (code, _, stderr) = CommandLine.Run("--headless", "--scene", "3", "--fps", fps.ToString(CultureInfo.InvariantCulture), "--data-dir", folder.File("data"),
            "--bot", "rhythm:3:0", "--seconds", "3", "--trace", trace);
        // This trace is read before the second run, which is given the same trace path and data
        // folder.
        Assert.True(code == 0, stderr);
        // With no coins the bot cannot buy song 3, and says so; a stored bought flag lets it play.
        Assert.Contains(TraceRecord.ReadAll(trace), r => r.Kind == "log" && r.Text("message").Contains("do not buy it"));
        using (var store = Reporting.Storage.SqliteSettingsStore.Open(folder.File("data"), Engine.Diagnostics.Log.Quiet()))
            store.SetInt("cmp2", 1);
        (code, _, stderr) = CommandLine.Run("--headless", "--scene", "3", "--fps", fps.ToString(CultureInfo.InvariantCulture), "--data-dir", folder.File("data"),
            "--bot", "rhythm:3:0", "--seconds", (song.ResultAfterStart + 1.5).ToString(CultureInfo.InvariantCulture), "--trace", trace);
        Assert.True(code == 0, stderr);
        var records = TraceRecord.ReadAll(trace);
        // The press of the song's button is the origin: a pad is due at press + countdown + its
        // time in the music.
        var pressed = records.First(r => r.Is("button", "operation", "musica3")).T;
        var lit = records.Where(r => r.Kind == "trigger" && r.Text("name") == "on" && r.Text("object").StartsWith("bt", StringComparison.Ordinal)).ToList();
        var pads = song.Pads().ToList();
        // The counts must agree before the loop pairs the two lists by index, which also checks
        // the order of the pads.
        Assert.Equal(pads.Count, lit.Count);
        // The game steps in frames of 1/60 s at any display rate: a pad lights in the first of them at or after its time.
        var frame = Engine.Scenes.World.FrameStep + 1e-5;
        // For example, a pad due 0.010 s after one step lights at the next, about 0.007 s late.
        // Lighting early is allowed only for rounding, 1e-5 s.
        for (var i = 0; i < pads.Count; i++)
        {
            Assert.Equal("bt" + pads[i].Pad, lit[i].Text("object"));
            Assert.InRange(lit[i].T - (pressed + SongChart.Countdown + pads[i].AfterMusic), -1e-5, frame);
        }
        var check = records.Last(r => r.Kind == "progression");
        Assert.InRange(check.T - (pressed + song.ResultAfterStart), -1e-5, frame);
    }

    [Fact]
    public void The_songs_onsets_in_the_written_mix_lie_within_10_ms_of_its_pad_times()
    {
        var run = runs.Silent;
        Clean(run);
        Assert.Equal(0, run.Beats);
        var (samples, rate) = WavFile.Read(run.Wav);
        Assert.Equal(Synth.SampleRate, rate);
        // Samples divided by rate gives seconds, so the mix must last as long as the run, within
        // 0.05 s.
        Assert.InRange(samples.Length / (double)rate, RunSeconds - 0.05, RunSeconds + 0.05);

        var pressed = run.Records.First(r => r.Is("button", "operation", "musica1")).T;
        var pads = Songs.Song1.Pads().Select(p => pressed + SongChart.Countdown + p.AfterMusic).ToList();
        var onsets = Onsets.Find(samples, rate);
        var problems = new List<string>();
        // Checked both ways: each pad needs an onset within 10 ms, and each onset a pad. The first
        // loop alone would let stray sounds through, the second alone missing ones. With no onsets
        // at all, MinBy throws and the test still fails.
        foreach (var pad in pads)
        {
            var nearest = onsets.MinBy(o => Math.Abs(o - pad));
            if (Math.Abs(nearest - pad) > 0.010) problems.Add($"pad at {pad:0.000} s: nearest onset {nearest:0.000} s");
        }
        foreach (var onset in onsets)
            if (pads.All(p => Math.Abs(p - onset) > 0.010)) problems.Add($"onset at {onset:0.000} s is on no pad");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
