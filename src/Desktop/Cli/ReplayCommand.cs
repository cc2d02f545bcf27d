using Gatebreaker.Desktop.Hosting;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Game.Bots;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Desktop.Cli;

/// <summary>
/// <c>gatebreaker replay FILE</c>: plays a recorded session again, in the window or headless, in
/// a data folder of its own that starts with the stored settings the session started with, so it
/// runs the same frames with the same input and leaves the player's own progress and analytics
/// alone. A recording of another version is refused: its frames would drift.
/// </summary>
public sealed class ReplayCommand(TextWriter stdout, TextWriter stderr, BotRegistry bots, CrashLog? crash = null)
{
    public int Run(string file, bool headless, string? tracePath, string? screenshotPath, bool mute, string contentDir,
        Func<SessionOptions, IFrontEnd>? frontEnd = null)
    {
        if (!File.Exists(file)) return Fail($"replay: no recording at {file}");
        var problems = new List<string>();
        var script = InputScript.Parse(file, File.ReadAllText(file), problems);
        if (script is null)
        {
            foreach (var p in problems) stderr.WriteLine($"gatebreaker: {p}");
            return ExitCodes.Failed;
        }
        if (script.Replay is not { } replay)
            return Fail($"replay: {file} is an input script with no replay line (a recording made with --record-input has one): play it with --input");
        if (replay.Version != GameVersion.Text)
            return Fail($"replay: {file} was recorded by version {replay.Version} and this is {GameVersion.Text}: a recording plays back only in the version that made it");

        var folder = Directory.CreateTempSubdirectory("gatebreaker-replay-");
        try
        {
            using (var store = SqliteSettingsStore.Open(folder.FullName, new Log(stderr)))
            {
                foreach (var (key, value) in replay.Settings)
                {
                    if (value.IsInt) store.SetInt(key, value.Int);
                    else store.SetFloat(key, value.Float);
                }
            }
            stdout.WriteLine($"gatebreaker: replaying {file}: {replay}");
            return new GameRunner(stdout, stderr, bots, crash).Run(new SessionOptions
            {
                ContentDir = contentDir,
                Scene = replay.Scene,
                DataDir = folder.FullName,
                Seed = replay.Seed,
                Headless = headless,
                Fps = replay.Fps,
                Frames = replay.Frames,
                TracePath = tracePath,
                InputPath = file,
                ScreenshotPath = screenshotPath,
                Width = replay.Width,
                Height = replay.Height,
                SizeGiven = true,
                Mute = mute,
                Replaying = !headless,
                WatchFrom = replay.WatchFrom,
                FrontEnd = frontEnd,
            });
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private int Fail(string message)
    {
        stderr.WriteLine($"gatebreaker: {message}");
        return ExitCodes.Failed;
    }
}
