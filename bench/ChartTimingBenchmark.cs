using System.Globalization;
using Gatebreaker.Bench.Table;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Timing;
using Gatebreaker.Game.Progress;
using Gatebreaker.Game.Rhythm;

namespace Gatebreaker.Bench;

/// <summary>
/// How far each song's pads land from their chart times (the sums of the waits before them) in
/// the shipped rhythm scene, at 30, 60 and 144 frames a second, beside the same chart run with
/// plain frame-by-frame waits. The chart's figure must stay under one frame all song long; the
/// plain waits' grows with every step.
/// </summary>
public sealed class ChartTimingBenchmark : Benchmark
{
    private const int RhythmScene = 3;
    private static readonly double[] Rates = [30, 60, 144];

    public override string Name => "chart";

    public override string Description => "each song's pads against their chart times in the rhythm scene at 30, 60 and 144 fps, beside plain frame-by-frame waits";

    public override void Run(BenchTable table)
    {
        var content = GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog());
        foreach (var song in Songs.All)
            foreach (var fps in Rates)
            {
                var chained = Errors(content, song, fps);
                var plain = PlainErrors(song, fps);
                var at = string.Create(CultureInfo.InvariantCulture, $"rhythm.song{song.Number}.{fps:0}fps");
                // Under one frame all song long, and no growth along it.
                table.AtMost($"{at}.chart_error_max", chained.Max() * 1000, "ms", 1000 / fps);
                table.AtMost($"{at}.chart_error_last_pad", chained[^1] * 1000, "ms", 1000 / fps);
                table.Info($"{at}.plain_waits_error_last_pad", plain[^1] * 1000, "ms");
            }
    }

    /// <summary>Plays the song in the shipped scene and measures each pad's "on" against its chart time.</summary>
    private static List<double> Errors(GameContent content, SongChart song, double fps)
    {
        var world = new World();
        content.RegisterScenes(world);
        foreach (var key in new[] { StoredKeys.Cmp1, StoredKeys.Cmp2, StoredKeys.Cmp3, StoredKeys.Cmp4 }) world.Store.SetInt(key, 1);
        world.LoadSceneNow(RhythmScene);
        var frame = (float)(1 / fps);
        world.Frame(frame);
        var controller = world.FindComponent<tecada>()!;
        var fired = new List<double>();
        world.Trace.Record += r =>
        {
            if (r.Kind == "trigger" && (string?)r["name"] == RhythmTriggers.On && ((string)r["object"]!).StartsWith("bt", StringComparison.Ordinal))
                fired.Add(r.T);
        };
        var start = world.Time.NowPrecise;
        typeof(tecada).GetMethod("musica" + song.Number)!.Invoke(controller, null);
        while (world.Time.NowPrecise < start + song.ResultAfterStart + 0.1) world.Frame(frame);
        return [.. song.Pads().Select((p, i) => fired[i] - (start + SongChart.Countdown + p.AfterMusic))];
    }

    /// <summary>The same chart with every wait a plain one, which counts from the frame that ran the step.</summary>
    private static List<double> PlainErrors(SongChart song, double fps)
    {
        var world = new World();
        var fired = new List<double>();
        PlainChart chart = null!;
        world.Build(w => chart = w.CreateObject("plain").AddComponent<PlainChart>());
        chart.song = song;
        chart.fired = fired;
        var frame = (float)(1 / fps);
        world.Frame(frame);
        var start = world.Time.NowPrecise;
        chart.StartSequence(chart.Run());
        while (world.Time.NowPrecise < start + song.ResultAfterStart + 2) world.Frame(frame);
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
