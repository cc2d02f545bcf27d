using System.Diagnostics;
using DesktopProgram = Gatebreaker.Desktop.Program;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Desktop.Hosting;
using Gatebreaker.Engine;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Bench;

/// <summary>A headless run of 10,000 frames of the smoke scene: the whole command, then the frame loop alone.</summary>
internal static class HeadlessBenchmark
{
    private const int Frames = 10_000;

    public static void Run()
    {
        // Warm up once so that JIT time is not counted as run time.
        DesktopProgram.Run(["--headless", "--frames", "100"], TextWriter.Null, TextWriter.Null);

        var whole = Stopwatch.StartNew();
        var code = DesktopProgram.Run(["--headless", "--frames", Frames.ToString()], TextWriter.Null, TextWriter.Null);
        whole.Stop();
        if (code != 0) throw new InvalidOperationException($"the headless run failed with exit code {code}");

        var content = GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog());
        var world = new World();
        content.RegisterScenes(world);
        world.LoadSceneNow(0);
        var session = new GameSession(world) { FrameLimit = Frames };
        var loop = Stopwatch.StartNew();
        new HeadlessFrontEnd().Run(session);
        loop.Stop();

        Console.WriteLine($"headless: {Frames} frames of the smoke scene: command {whole.Elapsed.TotalMilliseconds:0} ms wall " +
                          $"(frame loop alone {loop.Elapsed.TotalMilliseconds:0} ms, {loop.Elapsed.TotalMicroseconds / Frames:0.0} us a frame); goal under 1000 ms");
    }
}
