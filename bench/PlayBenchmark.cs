using System.Diagnostics;
using Gatebreaker.Bench.Rigs;
using Gatebreaker.Bench.Table;
using Gatebreaker.Game.Bots;

namespace Gatebreaker.Bench;

/// <summary>
/// Each scene a shipped bot plays, headless at 1/60 s, bot and world stepped as a headless run
/// steps them: the logic of a frame, the bot's own share of it and the bytes the bot allocates a
/// frame, and the frames a second that makes.
/// </summary>
public sealed class PlayBenchmark : Benchmark
{
    private const int WarmUpFrames = 3_000;
    private const int Frames = 30_000;

    public override string Name => "play";

    public override string Description => $"each scene with its bot, headless: {Frames:N0} frames after {WarmUpFrames:N0} of warm-up";

    public override void Run(BenchTable table)
    {
        foreach (var (scene, bot) in BotRegistry.Shipped().Plays)
        {
            using var rig = new PlayRig(scene, bot);
            Timing.WarmUp(() => { for (var i = 0; i < WarmUpFrames; i++) rig.Frame(); });
            var world = rig.World;
            long botTicks = 0, worldTicks = 0, botBytes = 0;
            for (var i = 0; i < Frames; i++)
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
            var prefix = $"scene.{scene}.{bot}";
            var logicMs = Timing.Ms(botTicks + worldTicks) / Frames;
            table.AtMost($"{prefix}.logic_per_frame", logicMs, "ms", scene == 0 ? 1 / 15.0 : 1);
            // The runner bot plays the most, in the busiest scene: it is held to reading what the
            // engine indexes. The others are shown for scale.
            if (scene == 0)
            {
                table.AtMost($"{prefix}.bot_per_frame", Timing.Ms(botTicks) / Frames, "ms", 0.01);
                table.AtMost($"{prefix}.bot_allocated_per_frame", botBytes / (double)Frames, "bytes", 0);
            }
            else
            {
                table.Info($"{prefix}.bot_per_frame", Timing.Ms(botTicks) / Frames, "ms");
                table.Info($"{prefix}.bot_allocated_per_frame", botBytes / (double)Frames, "bytes");
            }
            table.Info($"{prefix}.world_per_frame", Timing.Ms(worldTicks) / Frames, "ms");
            table.AtLeast($"{prefix}.frames_per_s", 1000 / logicMs, "frames/s", scene == 0 ? 15_000 : 1000);
        }
    }
}
