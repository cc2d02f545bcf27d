using System.Globalization;
using Gatebreaker.Bench.Table;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Engine.Timing;
using Gatebreaker.Game.Progress;
using Gatebreaker.Game.Rhythm;

namespace Gatebreaker.Bench;

/// <summary>
/// How far each song's pads land from their chart times (the sums of the waits before them) in
/// the shipped rhythm scene, beside the same chart run with plain frame-by-frame waits. Each song
/// is measured at 30, 60 and 144 frames a second twice: with engine frames of that length (the
/// chained waits must stay under one such frame), and as the game plays at that display rate, in
/// its fixed frames of 1/60 s (under one of those). Growth is the mean error over the last quarter
/// of the pads less that over the first quarter: for the chart it stays inside the frame that every
/// error lies in (which pads round up how far is chance), while the plain waits slide by tens of frames.
/// </summary>
public sealed class ChartTimingBenchmark : Benchmark
{
    private const int RhythmScene = 3;
    private static readonly double[] Rates = [30, 60, 144];

    public override string Name => "chart";

    public override string Description =>
        "each song's pads against their chart times in the rhythm scene at 30, 60 and 144 fps (engine frames of that length, and the game's fixed frames at that display rate), beside plain frame-by-frame waits";

    public override void Run(BenchTable table)
    {
        var content = GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog());
        foreach (var song in Songs.All)
            foreach (var fps in Rates)
            {
                var frame = 1 / fps;
                var chained = Errors(content, song, w => w.Frame((float)frame));
                var played = Errors(content, song, w => w.Advance((float)frame));
                var plain = PlainErrors(song, frame);
                var at = string.Create(CultureInfo.InvariantCulture, $"rhythm.song{song.Number}.{fps:0}fps");
                table.AtMost($"{at}.chart_error_max", Ms(chained.Max()), "ms", Ms(frame));
                table.AtMost($"{at}.chart_error_growth", Ms(Math.Abs(Growth(chained))), "ms", Ms(frame));
                table.AtMost($"{at}.played_chart_error_max", Ms(played.Max()), "ms", Ms(World.FrameStep));
                table.RatioInfo($"{at}.plain_waits_error_max", Ms(plain.Max()), "ms", Ms(chained.Max()));
                table.Info($"{at}.plain_waits_error_growth", Ms(Growth(plain)), "ms");
            }
    }

    private static double Ms(double seconds) => seconds * 1000;

    private static double Growth(List<double> errors)
    {
        var quarter = Math.Max(1, errors.Count / 4);
        return errors.TakeLast(quarter).Average() - errors.Take(quarter).Average();
    }

    /// <summary>Plays the song in the shipped scene, stepped by <paramref name="step"/>, and measures each pad's "on" against its chart time.</summary>
    private static List<double> Errors(GameContent content, SongChart song, Action<World> step)
    {
        var world = new World();
        content.RegisterScenes(world);
        foreach (var key in new[] { StoredKeys.Song2Bought, StoredKeys.Song3Bought, StoredKeys.Song4Bought, StoredKeys.Song5Bought }) world.Store.SetInt(key, 1);
        world.LoadSceneNow(RhythmScene);
        // A fast display's first frames may run no frame of the game: the scene starts with the first that does.
        while (world.Time.NowPrecise == 0) step(world);
        var controller = world.FindComponent<tecada>()!;
        var fired = new List<double>();
        world.Trace.Record += r =>
        {
            if (r.Kind == "trigger" && (string?)r["name"] == RhythmTriggers.Play && ((string)r["object"]!).StartsWith("bt", StringComparison.Ordinal))
                fired.Add(r.T);
        };
        var start = world.Time.NowPrecise;
        typeof(tecada).GetMethod("musica" + song.Number)!.Invoke(controller, null);
        while (world.Time.NowPrecise < start + song.ResultAfterStart + 0.1) step(world);
        return [.. song.Pads().Select((p, i) => fired[i] - (start + SongChart.Countdown + p.AfterMusic))];
    }

    /// <summary>The same chart with every wait a plain one, which counts from the frame that ran the step.</summary>
    private static List<double> PlainErrors(SongChart song, double frame)
    {
        var world = new World();
        var fired = new List<double>();
        PlainChart chart = null!;
        world.Build(w => chart = w.CreateObject("plain").AddComponent<PlainChart>());
        chart.song = song;
        chart.fired = fired;
        world.Frame((float)frame);
        var start = world.Time.NowPrecise;
        chart.StartSequence(chart.Run());
        while (world.Time.NowPrecise < start + song.ResultAfterStart + 2) world.Frame((float)frame);
        return [.. song.Pads().Select((p, i) => fired[i] - (start + SongChart.Countdown + p.AfterMusic))];
    }

    private sealed class PlainChart : Component
    {
        public SongChart song = null!;
        public List<double> fired = null!;

        public IEnumerator<Wait> Run()
        {
            yield return Wait.Seconds(SongChart.Countdown);
            yield return Wait.Seconds(song.LeadIn);
            foreach (var step in song.Steps)
            {
                if (!step.IsPause) fired.Add(World.Time.NowPrecise);
                yield return Wait.Seconds(step.Wait);
            }
        }
    }
}
