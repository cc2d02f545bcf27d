using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Gatebreaker.Desktop.Audio;
using Gatebreaker.Desktop.Hosting;
using Gatebreaker.Desktop.Window;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Game;
using Gatebreaker.Game.Bots;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Desktop.Cli;

/// <summary>
/// One run of the game from the command line: checks the content, the input script and the bot
/// before anything runs, builds the world, loads the start scene and hands it to a front end.
/// </summary>
public sealed class GameRunner(TextWriter stdout, TextWriter stderr, BotRegistry bots, CrashLog? crash = null)
{
    public static ComponentCatalog GameCatalog() => ComponentCatalog.Of(GameAssembly.Assembly);

    public int Run(SessionOptions options)
    {
        if (options.ForceCrash == "start") throw new InvalidOperationException("forced crash as the run starts (--force-crash)");
        // The content is read and checked on other threads while this one checks the rest, takes
        // the data folder, opens the window and the stores: the start is the longest of them, not their sum.
        var loading = Task.Run(() => GameContent.Load(options.ContentDir, GameCatalog()));

        InputScript? script = null;
        if (options.InputPath is { } inputPath)
        {
            var problems = new List<string>();
            script = InputScript.Load(inputPath, problems);
            if (script is null)
            {
                foreach (var p in problems) stderr.WriteLine($"gatebreaker: {p}");
                stderr.WriteLine(GatebreakerCommand.HelpPointer);
                return ExitCodes.Failed;
            }
        }

        BotFactory? bot = null;
        var botArgument = "";
        if (options.Bot is { } botSpec && !bots.TryFind(botSpec, out bot, out botArgument, out var botError))
            return Refuse(botError!);

        if (options.RecordInputPath is not null && options.Headless)
            return Refuse("--record-input records what a player does in the window: it has nothing to record with --headless");

        if (!options.Headless && !WindowFrontEnd.DisplayAvailable())
            return Fail(WindowFrontEnd.NoDisplayMessage);

        var dataDir = options.DataDir ?? DataFolder.Default();
        if (File.Exists(dataDir))
            return Refuse(options.DataDir is null
                ? $"the data folder {dataDir} is a file, not a folder: move it, or give --data-dir"
                : $"--data-dir {dataDir} is a file, not a folder");

        if (crash is not null) crash.Folder = dataDir;
        var log = new Log(stderr);
        if (crash is not null) log.Line += crash.Record;
        // Taken before any file of the folder is opened, and held to the end of the run.
        DataFolderLock folderLock;
        try
        {
            folderLock = DataFolderLock.Take(dataDir, log.Warning);
        }
        catch (DataFolderInUseException e)
        {
            return Fail(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"nothing can be written in the data folder {dataDir}: {e.Message}");
        }
        using var holdsFolder = folderLock;
        DataFolder.TightenDefault(dataDir);

        var frontEnd = options.FrontEnd?.Invoke(options) ?? FrontEnds.For(options);
        // Closed by the front end when it runs; closed here when the run is refused before that.
        using var closesWindow = new WindowCloser(frontEnd as WindowFrontEnd);
        if (frontEnd is WindowFrontEnd window && window.Open(log) is { } cannot) return Fail(cannot);

        GameContent content;
        try
        {
            content = loading.GetAwaiter().GetResult();
        }
        catch (SceneFileException e)
        {
            stderr.WriteLine($"gatebreaker: {e.Message}");
            return ExitCodes.Failed;
        }
        if (!content.BuildList.Any(b => b.Index == options.Scene))
            return Refuse($"no scene has index {options.Scene} in the build list (it has {string.Join(", ", content.BuildList.Select(b => b.Index))})");

        // A player's window session is recorded, its runs kept to watch again; not a replay, nor a
        // session a script or a bot plays (their input reaches the game beside the window's).
        var keepsRuns = !options.Headless && !options.Replaying && options.InputPath is null && options.Bot is null;
        var seed = options.Seed ?? (options.RecordInputPath is null && !keepsRuns ? null : Random.Shared.Next());
        SqliteSettingsStore store;
        try
        {
            store = SettingsStores.Open(dataDir, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse($"cannot open the stored settings in {dataDir}: {e.Message}");
        }
        using var closesStore = store;
        ReportingHost reporting;
        try
        {
            reporting = ReportingHost.Open(dataDir, options.AnalyticsEndpoint, log, Environment.GetEnvironmentVariable);
        }
        catch (ArgumentException e)
        {
            return Refuse(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse($"cannot open the analytics outbox in {dataDir}: {e.Message}");
        }
        // Closed after the world's last frame (declared after the store, so closed before it).
        using var closesReporting = reporting;
        var social = reporting.Social;
        var world = new World(new WorldServices
        {
            Store = store,
            Analytics = reporting.Analytics,
            Social = social,
            Consent = reporting.Consent,
            Install = reporting.Install,
            ErasePlayData = reporting.ErasePlayData,
            Log = log,
            // A recording is replayed with its seed: one is drawn when none was given.
            Seed = seed,
            Pumps = reporting.Pumps,
            NumberFormat = SystemLocale.NumberFormat(),
        });
        reporting.Start(() => world.Time.NowPrecise, () => world.ActiveSceneIndex, Game.Analytics.ReportingModes.OfScene);
        world.Ui.ViewSize = new Vector2(options.Width, options.Height);
        content.RegisterScenes(world);
        // The player's volumes and window mode, as stored last time.
        new Game.Ui.PlayerSettings(world).Apply();
        if (options.Headless && options.ScreenshotPath is not null)
            log.Warning("--screenshot is ignored: a headless run draws nothing");

        Action<World>? botPlays = null;
        try
        {
            if (bot is not null) botPlays = bot(botArgument, world);
        }
        catch (ArgumentException e)
        {
            return Refuse(e.Message);
        }

        TraceWriter? trace;
        try
        {
            trace = options.TracePath is { } tracePath ? TraceWriter.Open(tracePath, world.Trace, stderr) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse($"cannot write the trace {options.TracePath}: {e.Message}");
        }
        using var closesTrace = trace;

        var synth = new Synth();
        if (options.Headless) world.Audio.Backend = new SilentSynthBackend(synth);
        MixRecorder? mix = null;
        if (options.AudioOutPath is { } audioOut)
        {
            // Refused before the run, as an unwritable trace is, rather than lost after it.
            try
            {
                File.WriteAllBytes(audioOut, []);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Fail($"cannot write the audio {audioOut}: {e.Message}");
            }
            mix = new MixRecorder(synth, () => world.Audio.Clock);
            world.Audio.AddListener(mix);
        }
        world.LoadSceneNow(options.Scene);

        var session = new GameSession(world)
        {
            FixedFrameTime = 1f / options.Fps,
            FrameLimit = options.Frames,
            SecondsLimit = options.Seconds,
            ScreenshotPath = options.ScreenshotPath,
            ViewWidth = options.Width,
            ViewHeight = options.Height,
        };
        if (options.Headless && options.Frames is null && options.Seconds is null)
            session.FrameLimit = SessionOptions.DefaultHeadlessFrames;
        if (options.TimeStart)
            session.FirstFrameDone = seconds => stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first_frame_s {seconds:F3}"));
        script?.Attach(session, social.ReportVisibility);
        InputRecorder? recorder;
        try
        {
            var startedFrom = store.Snapshot();
            var recordPath = options.RecordInputPath ?? (keepsRuns ? Path.Combine(dataDir, RunKeeper.FolderName, "session.jsonl") : null);
            recorder = recordPath is not null
                ? InputRecorder.Open(recordPath, session, frames => new ReplayHeader(GameVersion.Text, seed!.Value, options.Fps, options.Scene,
                    frames, options.Width, options.Height, startedFrom))
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse($"cannot write the input recording {options.RecordInputPath}: {e.Message}");
        }
        using var closesRecorder = recorder;
        var keeper = recorder is not null && keepsRuns ? new RunKeeper(session, recorder, dataDir) : null;
        if (botPlays is not null) session.BeforeEveryFrame(botPlays);
        if (options.ForceCrash is { } where) session.BeforeEveryFrame(w => ForceCrash(w, where));

        // Ctrl+C or a kill ends the run as its limit would, so the trace is finished and flushed.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        (frontEnd as WindowFrontEnd)?.Attach(social.ReportVisibility, recorder, keeper);
        var code = frontEnd.Run(session);
        keeper?.KeepNow();
        // Delivery's last lines belong in the trace: stop it first.
        reporting.Dispose();
        trace?.Dispose();
        recorder?.Dispose();
        if (recorder is not null && options.RecordInputPath is not null)
        {
            stdout.WriteLine($"gatebreaker: recorded the input to {options.RecordInputPath}; replay it, from the stored settings this run started with, by: {ReplayCommand(options, seed!.Value, session)}");
        }
        if (mix is not null && options.AudioOutPath is { } wavPath)
        {
            try
            {
                mix.Write(wavPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"gatebreaker: cannot write the audio {wavPath}: {e.Message}");
                code = ExitCodes.Failed;
            }
        }
        // Its one line said so when it failed; the exit says the run's record is incomplete.
        if (trace is { Failed: true } && code == ExitCodes.Ok) code = ExitCodes.Failed;
        if (code == ExitCodes.Ok)
            stdout.WriteLine(
                $"gatebreaker: {session.FramesRun} frames, {world.Time.NowPrecise:0.000} s game time, " +
                $"scene {world.ActiveSceneIndex}, {world.ErrorCount} scene error{(world.ErrorCount == 1 ? "" : "s")} logged");
        return code;

        void Stop(PosixSignalContext signal)
        {
            signal.Cancel = true;
            session.Stop();
        }
    }

    /// <summary>The headless run that plays a recording again: same seed, frame rate, start scene, view and length.</summary>
    private static string ReplayCommand(SessionOptions options, int seed, GameSession session)
    {
        var parts = new List<string> { "gatebreaker", "--headless", "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--fps", options.Fps.ToString(CultureInfo.InvariantCulture), "--frames", session.FramesRun.ToString(CultureInfo.InvariantCulture) };
        if (options.Scene != 0) parts.AddRange(["--scene", options.Scene.ToString(CultureInfo.InvariantCulture)]);
        if (session.ViewWidth != 1280 || session.ViewHeight != 720)
            parts.AddRange(["--width", session.ViewWidth.ToString(CultureInfo.InvariantCulture), "--height", session.ViewHeight.ToString(CultureInfo.InvariantCulture)]);
        parts.AddRange(["--input", options.RecordInputPath!]);
        return string.Join(' ', parts);
    }

    private static void ForceCrash(World world, string where)
    {
        if (world.Time.Frame != 3) return;
        var thread = where == "main" ? "the main thread" : "another thread";
        world.Log.Info($"forcing a crash on {thread}");
        var fault = new InvalidOperationException($"forced crash on {thread} (--force-crash)");
        if (where == "main") throw fault;
        var other = new Thread(() => throw fault) { Name = "forced crash", IsBackground = true };
        other.Start();
        other.Join();
    }

    /// <summary>A value the command line gave that cannot be used: the reason, then where the options are explained.</summary>
    private int Refuse(string message)
    {
        stderr.WriteLine($"gatebreaker: {message}");
        stderr.WriteLine(GatebreakerCommand.HelpPointer);
        return ExitCodes.Failed;
    }

    private int Fail(string message)
    {
        stderr.WriteLine($"gatebreaker: {message}");
        return ExitCodes.Failed;
    }

    private sealed class WindowCloser(WindowFrontEnd? window) : IDisposable
    {
        public void Dispose() => window?.Close();
    }
}
