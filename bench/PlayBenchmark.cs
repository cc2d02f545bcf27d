using System.Diagnostics;
using Gatebreaker.Bench.Rigs;
using Gatebreaker.Bench.Table;
using Gatebreaker.Game.Bots;

namespace Gatebreaker.Bench;

/// <summary>
/// Each scene a shipped bot plays, headless at 1/60 s, bot and world stepped as a headless run
/// steps them: the logic of a frame, the bot's own share of it and the bytes the bot allocates a
/// frame, and the frames a second that makes; every scene in turn, in rounds.
/// </summary>
public sealed class PlayBenchmark : Benchmark
{
    private const int WarmUpFrames = 3_000;
    private const int Frames = 30_000;

    public override string Name => "play";

    public override string Description => $"each scene with its bot, headless: {Frames:N0} frames after {WarmUpFrames:N0} of warm-up";

    public override void Run(BenchTable table)
    {
        var plays = BotRegistry.Shipped().Plays.Select(p => (p.Scene, p.Bot, Rig: new PlayRig(p.Scene, p.Bot))).ToList();
        try
        {
            foreach (var play in plays) Timing.WarmUp(() => { for (var i = 0; i < WarmUpFrames; i++) play.Rig.Frame(); });
            // Every scene in turn, round after round, each playing on from where its last round stopped.
            var rounds = plays.Select(_ => (Logic: new Rounds(), Bot: new Rounds(), World: new Rounds(), Rate: new Rounds())).ToArray();
            var botBytes = new long[plays.Count];
            var pace = new Rounds();
            for (var round = 0; round < Rounds.Default; round++)
            {
                pace.Add(Pace.Ms());
                for (var k = 0; k < plays.Count; k++)
                {
                    var (botTicks, worldTicks) = Play(plays[k].Rig, Frames / Rounds.Default, ref botBytes[k]);
                    var frames = Frames / Rounds.Default;
                    var logicMs = Timing.Ms(botTicks + worldTicks) / frames;
                    rounds[k].Logic.Add(logicMs);
                    rounds[k].Bot.Add(Timing.Ms(botTicks) / frames);
                    rounds[k].World.Add(Timing.Ms(worldTicks) / frames);
                    rounds[k].Rate.Add(1000 / logicMs);
                }
            }
            const string paceFigure = "play.machine_pace";
            table.Info(paceFigure, pace, "ms");
            for (var k = 0; k < plays.Count; k++)
            {
                var (scene, bot, _) = plays[k];
                var prefix = $"scene.{scene}.{bot}";
                table.AtMost($"{prefix}.logic_per_frame", rounds[k].Logic, "ms", scene == 0 ? 1 / 15.0 : 1, paceFigure, pace);
                // The runner bot plays the most, in the busiest scene: it is held to reading what the
                // engine indexes. The others are shown for scale.
                if (scene == 0)
                {
                    table.AtMost($"{prefix}.bot_per_frame", rounds[k].Bot, "ms", 0.01, paceFigure, pace);
                    table.AtMost($"{prefix}.bot_allocated_per_frame", botBytes[k] / (double)Frames, "bytes", 0);
                }
                else
                {
                    table.RatioInfo($"{prefix}.bot_per_frame", rounds[k].Bot, "ms", paceFigure, pace);
                    table.Info($"{prefix}.bot_allocated_per_frame", botBytes[k] / (double)Frames, "bytes");
                }
                table.RatioInfo($"{prefix}.world_per_frame", rounds[k].World, "ms", paceFigure, pace);
                table.AtLeast($"{prefix}.frames_per_s", rounds[k].Rate, "frames/s", scene == 0 ? 15_000 : 1000, paceFigure, pace);
            }
        }
        finally
        {
            foreach (var play in plays) play.Rig.Dispose();
        }
    }

    /// <summary>Frames as a headless run steps them: the bot's ticks and the world's; the bot's bytes added to <paramref name="botBytes"/>.</summary>
    private static (long Bot, long World) Play(PlayRig rig, int frames, ref long botBytes)
    {
        var world = rig.World;
        long botTicks = 0, worldTicks = 0;
        for (var i = 0; i < frames; i++)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            rig.Bot!(world);
            var between = Stopwatch.GetTimestamp();
            botBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            world.Frame(1f / 60);
            var end = Stopwatch.GetTimestamp();
            botTicks += between - start;
            worldTicks += end - between;
        }
        return (botTicks, worldTicks);
    }
}
