/*
 * Plays whole songs on the rhythm rig and compares the trace with the charts: each pad's firing,
 * the music's start and the result check. A song's call time is the origin; the music follows it
 * by the countdown, and pad times count from the music. A second test pins the chart sums
 * themselves, so a chart edit cannot pass by shifting both sides of the first.
 */
using Gatebreaker.Game.Rhythm;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Rhythm;

public class ChartTimingTests
{
    /// <summary>
    /// Every song at 30, 60 and 144 frames a second: with engine frames of that length, and as the
    /// game plays at that display rate, in its fixed frames of 1/60 s.
    /// </summary>
    public static TheoryData<int, double, bool> SongsAndRates()
    {
        var data = new TheoryData<int, double, bool>();
        foreach (var song in Songs.All)
            foreach (var fps in new[] { 30.0, 60, 144 })
                foreach (var played in new[] { false, true })
                    data.Add(song.Number, fps, played);
        return data;
    }

    [Theory]
    [MemberData(nameof(SongsAndRates))]
    public void Every_pad_fires_at_the_first_frame_at_or_after_its_chart_time_and_the_music_starts_on_time(int number, double fps, bool played)
    {
        var t = new TestWorld((float)(1 / fps));
        // A song after the first needs the purchase mark of its number less one: song 3 needs
        // "cmp2" set to 1.
        if (number > 1) t.Store.SetInt("cmp" + (number - 1), 1);
        var rig = RhythmRig.Start(t, c => c.maxestrela = 1);
        var song = Songs.Number(number);
        void Run(double seconds)
        {
            if (!played)
            {
                t.StepSeconds(seconds);
                return;
            }
            // Advance takes display time and runs game frames of fixed length, so at 144 a second
            // some calls run none. The loop therefore watches the game clock instead of counting
            // calls.
            var until = t.World.Time.NowPrecise + seconds;
            while (t.World.Time.NowPrecise < until) t.World.Advance(t.FrameTime);
        }
        var frame = played ? Engine.Scenes.World.FrameStep : 1 / fps;
        Run(0.1);
        var start = rig.StartSong(t, number);
        Run(song.ResultAfterStart + 0.5);

        var musicAt = start + SongChart.Countdown;
        // Pads also fire "hit" and "miss", and stars fire "on"; only the two conditions together
        // pick out the chart's firings.
        var pads = t.TraceOf("trigger").Where(r => ((string)r["object"]!).StartsWith("bt") && (string?)r["name"] == "on").ToList();
        var expected = song.Pads().ToList();
        Assert.Equal(expected.Count, pads.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.Equal("bt" + expected[i].Pad, pads[i]["object"]);
            // Never early, at most one frame late; 1e-6 s absorbs rounding.
            Assert.InRange(pads[i].T - (musicAt + expected[i].AfterMusic), -1e-6, frame + 1e-6);
        }
        var check = t.TraceOf("progression").Last();
        Assert.InRange(check.T - (start + song.ResultAfterStart), -1e-6, frame + 1e-6);
        Assert.Equal(musicAt, t.TraceOf("sound").Single(r => (string?)r["op"] == "play").T, frame + 1e-6);
    }

    [Theory]
    [InlineData(1, 47.07, 57.13)]
    [InlineData(2, 50.13, 57.17)]
    [InlineData(3, 42.39, 49.43)]
    [InlineData(4, 34.38, 43.21)]
    [InlineData(5, 40.03, 46.23)]
    public void The_charts_sum_to_their_published_times(int number, double lastPad, double resultCheck)
    {
        var song = Songs.Number(number);
        // The two times have different origins: for song 1 the last pad is 47.07 s after the
        // music, while the check at 57.13 s counts from the call, 4 s earlier, so 6.06 s separate
        // them.
        Assert.Equal(lastPad, song.Pads().Last().AfterMusic, 6);
        Assert.Equal(resultCheck, song.ResultAfterStart, 6);
    }
}
