using System.Diagnostics;
using DesktopProgram = Gatebreaker.Desktop.Program;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Desktop.Hosting;
using Gatebreaker.Engine;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Bench;

/// <summary>
/// A headless run of 10,000 frames of the smoke scene (a small scene): the whole command, then the
/// frame loop alone. The runner scene, with its five worlds, is measured the same way for scale.
/// </summary>
internal static class HeadlessBenchmark
{
    private const int Frames = 10_000;
    private const int SmokeScene = 9;
    private const int RunnerScene = 0;

    public static void Run()
    {
        Measure(SmokeScene, "the smoke scene", "goal under 1000 ms");
        Measure(RunnerScene, "the runner scene (1,400 objects, idle at its start panel)", "for scale; the goal is a small scene's");
    }

    private static void Measure(int scene, string what, string goal)
    {
        var dataDir = Directory.CreateTempSubdirectory("gatebreaker-bench-").FullName;
        string[] args = ["--headless", "--scene", scene.ToString(), "--data-dir", dataDir, "--frames"];
        // Warm up once so that JIT time is not counted as run time.
        DesktopProgram.Run([.. args, "100"], TextWriter.Null, TextWriter.Null);

        var whole = Stopwatch.StartNew();
        var code = DesktopProgram.Run([.. args, Frames.ToString()], TextWriter.Null, TextWriter.Null);
        whole.Stop();
        if (code != 0) throw new InvalidOperationException($"the headless run failed with exit code {code}");

        var content = GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog());
        var world = new World();
        content.RegisterScenes(world);
        world.LoadSceneNow(scene);
        var session = new GameSession(world) { FrameLimit = Frames };
        var loop = Stopwatch.StartNew();
        new HeadlessFrontEnd().Run(session);
        loop.Stop();

        Directory.Delete(dataDir, recursive: true);
        Console.WriteLine($"headless: {Frames} frames of {what}: command {whole.Elapsed.TotalMilliseconds:0} ms wall " +
                          $"(frame loop alone {loop.Elapsed.TotalMilliseconds:0} ms, {loop.Elapsed.TotalMicroseconds / Frames:0.0} us a frame); {goal}");
    }
}
