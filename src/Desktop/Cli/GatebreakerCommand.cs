/*
 * Builds the System.CommandLine tree and connects each command to the class that does its work;
 * nothing runs until the caller parses arguments and invokes the result. Create declares the
 * options of a plain run, whose action copies the parsed values into a SessionOptions for
 * GameRunner, then adds the subcommands, with Icon and Settings building two of them. Range checks
 * sit in the options' parsers, while checks that need the content, the bots or the file system
 * wait for the class that runs. Actions return a process exit code, and the writers given to
 * Create are handed on so that output can be redirected.
 */
using System.CommandLine;
using Gatebreaker.Desktop.Hosting;
using Gatebreaker.Game.Bots;
using Scenes = Gatebreaker.Game.Ui.SceneIndices;

namespace Gatebreaker.Desktop.Cli;

/// <summary>The command line: options of a run, and the check-scenes and bake-outline subcommands.</summary>
public static class GatebreakerCommand
{
    /// <summary>The line after a refusal: where the options are explained.</summary>
    public const string HelpPointer = "gatebreaker: see 'gatebreaker --help' for the options";

    /// <summary>
    /// The registry is read at once for the names in the help of --bot, then passed on to the runs,
    /// which look the chosen bot up in it. A null crash leaves a run without a crash log folder or
    /// log recording.
    /// </summary>
    public static RootCommand Create(TextWriter stdout, TextWriter stderr, BotRegistry bots, CrashLog? crash = null)
    {
        // Recursive lets this option be given after a subcommand too, and check-scenes,
        // bake-outline and replay read it through this same object. Without it they would reject
        // --content.
        var content = new Option<string>("--content")
        { HelpName = "DIR",
            Description = "The content folder (build list, scenes, prefabs); by default the one next to the executable",
            DefaultValueFactory = _ => SessionOptions.DefaultContentDir,
            Recursive = true,
            Hidden = true,
        };
        // The parser only rules out negative numbers. Whether the index exists is known once the
        // content is loaded, so GameRunner refuses an index missing from the build list.
        var scene = new Option<int>("--scene") { HelpName = "N", Description = $"Start at this scene index: {Scenes.Runner} the runner (the home scene), {Scenes.Menu} the menu, {Scenes.Course} the course, {Scenes.Rhythm} the rhythm game, {Scenes.Skins} the skins", DefaultValueFactory = _ => Scenes.Runner, CustomParser = r => OptionValues.Int(r, 0, int.MaxValue) };
        // Null when not given, and GameRunner then takes DataFolder.Default(). It is not
        // Recursive, so the subcommands that need a data folder declare their own.
        var dataDir = new Option<string?>("--data-dir") { HelpName = "DIR", Description = "Where stored settings and the analytics outbox live", CustomParser = OptionValues.Path };
        // Nullable because every int, 0 and negatives included, is a usable seed. Null means none
        // was given, and GameRunner then draws one only when the run is recorded, since a replay
        // needs a known seed.
        var seed = new Option<int?>("--seed") { HelpName = "N", Description = "Seed every random draw, so that a run can be replayed", CustomParser = r => OptionValues.Int(r, int.MinValue, int.MaxValue) };
        var headless = new Option<bool>("--headless") { Description = "No window and no sound device: fixed frame time, nothing drawn" };
        // GameRunner uses the inverse as the fixed frame time, so 60 gives 1/60 s of game time a
        // frame.
        var fps = new Option<float>("--fps") { HelpName = "F", Description = $"Frame rate of a headless run or a recorded window session, {OptionValues.MinFps} to {OptionValues.MaxFps}", DefaultValueFactory = _ => 60f, CustomParser = r => (float)OptionValues.Number(r, OptionValues.MinFps, OptionValues.MaxFps) };
        // Null and 0 differ: a headless run falls back to the default length only when both
        // --frames and --seconds are null, so --frames 0 stays a limit of 0.
        var frames = new Option<long?>("--frames") { HelpName = "N", Description = $"Stop after N frames (a headless run without --frames or --seconds runs {SessionOptions.DefaultHeadlessFrames})", CustomParser = r => OptionValues.Long(r, 0, long.MaxValue) };
        var seconds = new Option<double?>("--seconds") { HelpName = "S", Description = "Stop after S seconds of game time (in the window the seconds it stands paused count too)", CustomParser = r => OptionValues.Number(r, 0, OptionValues.MaxSeconds) };
        var trace = new Option<string?>("--trace") { HelpName = "FILE", Description = "Write what happens to FILE as JSON Lines (a replay watched in the window writes its own beside it: FILE's name with .replay before its extension)", CustomParser = OptionValues.Path };
        var input = new Option<string?>("--input") { HelpName = "FILE", Description = "Play scripted input from FILE (JSON Lines: clicks on named objects, pointer down and up, keys, each at a game time)", CustomParser = OptionValues.Path };
        // GameRunner refuses this together with --headless, before the window or the data folder
        // is touched.
        var recordInput = new Option<string?>("--record-input") { HelpName = "FILE", Description = "Write what you do in the window (pointer, keys, at game times) to FILE as an input script; the run then says how to replay it headless", CustomParser = OptionValues.Path };
        // Taken as plain text here. GameRunner looks the name up before anything opens, but the
        // part after the colon is judged by the bot's factory once the world exists, so a bad
        // argument is refused later than a bad name.
        var bot = new Option<string?>("--bot") { HelpName = "NAME", Description = $"Play by itself through the same input a player uses: NAME[:ARGS], one of {string.Join(", ", bots.Names)}" };
        var screenshot = new Option<string?>("--screenshot") { HelpName = "FILE", Description = "Save the last drawn frame as PNG to FILE before exiting", CustomParser = OptionValues.Path };
        // The defaults 1280 and 720 are repeated in GameRunner.ReplayCommand, which leaves out
        // --width and --height at that size. Changing them here alone would make the printed
        // replay command use another view than the recording.
        var width = new Option<int>("--width") { HelpName = "W", Description = "Window (or headless view) width in pixels", DefaultValueFactory = _ => 1280, CustomParser = r => OptionValues.Int(r, 1, OptionValues.MaxViewSide) };
        var height = new Option<int>("--height") { HelpName = "H", Description = "Window (or headless view) height in pixels", DefaultValueFactory = _ => 720, CustomParser = r => OptionValues.Int(r, 1, OptionValues.MaxViewSide) };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open the window full screen" };
        var mute = new Option<bool>("--mute") { Description = "No sound" };
        // Three cases: null follows the display, 0 removes the cap, and a positive number is the
        // cap. Folding null into 0 would turn vsync off for players who gave nothing.
        var fpsCap = new Option<int?>("--fps-cap") { HelpName = "N", Description = $"Frames a second at most in the window, 0 to {OptionValues.MaxFps}: 0 for no cap (no vsync); by default the display's rate", CustomParser = r => OptionValues.Int(r, 0, (int)OptionValues.MaxFps) };
        // GameRunner empties this file before the run to learn whether it can be written, so an
        // existing file is lost even if the run is then cut short.
        var audioOut = new Option<string?>("--audio-out") { HelpName = "FILE.wav", Description = "Write the mix the run plays to FILE.wav (16-bit, 44.1 kHz), headless too", CustomParser = OptionValues.Path };
        var endpoint = new Option<string?>("--analytics-endpoint") { HelpName = "URL", Description = "Deliver the analytics outbox to URL (https, or http to a loopback address); overrides the setting analytics.endpoint" };
        var forceCrash = new Option<string?>("--force-crash")
        {
            HelpName = "start|main|thread",
            Description = "Throw an unhandled exception as the run starts, or on the main thread or another thread after three frames (to check the crash log)",
            Hidden = true,
        };
        // GameRunner treats a value other than "start" and "main" as the other thread, so this
        // list is what stops a misspelling from crashing there.
        forceCrash.AcceptOnlyFromAmong("start", "main", "thread");
        // The line has a fixed form whatever the locale: 0.4127 s prints as first_frame_s 0.413.
        var timeStart = new Option<bool>("--time-start")
        {
            Description = "Print how long after the process started the first frame was done (for the start benchmark)",
            Hidden = true,
        };

        // An option has to be listed here as well as declared above, or the command line does not
        // recognise it.
        var root = new RootCommand("Gatebreaker: runs the game, in a window or headless.")
        {
            content, scene, dataDir, seed, headless, fps, frames, seconds, trace, input, recordInput, bot, screenshot,
            width, height, fullscreen, mute, fpsCap, endpoint, audioOut, forceCrash, timeStart,
        };
        // The built-in answer names the running assembly's version, which under a test host is the host's.
        root.Options.OfType<VersionOption>().Single().Action = new PrintVersion(stdout);
        // Runs only when no subcommand was named. SizeGiven tells a typed size from a default one:
        // with neither flag both results are implicit and it is false, while --width 1280 makes it
        // true although the value equals the default.
        root.SetAction(parsed => new GameRunner(stdout, stderr, bots, crash).Run(new SessionOptions
        {
            ContentDir = parsed.GetValue(content)!,
            Scene = parsed.GetValue(scene),
            DataDir = parsed.GetValue(dataDir),
            Seed = parsed.GetValue(seed),
            Headless = parsed.GetValue(headless),
            Fps = parsed.GetValue(fps),
            Frames = parsed.GetValue(frames),
            Seconds = parsed.GetValue(seconds),
            TracePath = parsed.GetValue(trace),
            InputPath = parsed.GetValue(input),
            RecordInputPath = parsed.GetValue(recordInput),
            Bot = parsed.GetValue(bot),
            ScreenshotPath = parsed.GetValue(screenshot),
            Width = parsed.GetValue(width),
            Height = parsed.GetValue(height),
            Fullscreen = parsed.GetValue(fullscreen),
            SizeGiven = parsed.GetResult(width) is { Implicit: false } || parsed.GetResult(height) is { Implicit: false },
            Mute = parsed.GetValue(mute),
            FpsCap = parsed.GetValue(fpsCap),
            AnalyticsEndpoint = parsed.GetValue(endpoint),
            AudioOutPath = parsed.GetValue(audioOut),
            ForceCrash = parsed.GetValue(forceCrash),
            TimeStart = parsed.GetValue(timeStart),
        }));

        // With no file named the action passes an empty array, which stands for all shipped
        // scenes.
        var files = new Argument<string[]>("FILE") { Description = "Scene files to check (all shipped scenes when none)", Arity = ArgumentArity.ZeroOrMore };
        var json = new Option<bool>("--json") { Description = "Print every scene's objects, components and buttons' bound operations as JSON" };
        var check = new Command("check-scenes", "Check scene files and list where each component class is used") { files, json };
        check.SetAction(parsed => new CheckScenes(stdout, stderr).Run(parsed.GetValue(content)!, parsed.GetValue(files) ?? [], parsed.GetValue(json)));
        root.Subcommands.Add(check);

        var bakeFiles = new Argument<string[]>("FILE") { Description = "Scene files to bake (all shipped scenes when none)", Arity = ArgumentArity.ZeroOrMore };
        var bake = new Command("bake-outline", "Precompute the smoothed normals of every outline set to \"precomputeOutline\" and write them into the scene files") { bakeFiles };
        bake.SetAction(parsed => new BakeOutline(stdout, stderr).Run(parsed.GetValue(content)!, parsed.GetValue(bakeFiles) ?? []));
        root.Subcommands.Add(bake);

        // A separate option from the root's of the same name, so the action must read this object
        // and not dataDir.
        var reportDataDir = new Option<string?>("--data-dir") { HelpName = "DIR", Description = "The data folder whose analytics outbox to read", CustomParser = OptionValues.Path };
        var format = new Option<string>("--format") { HelpName = "FORMAT", Description = "table (default), csv or json", DefaultValueFactory = _ => "table" };
        // The default "table" is written out above while the accepted names come from
        // Report.Formats, so that list must keep containing it.
        format.AcceptOnlyFromAmong([.. Report.Formats]);
        var collector = new Option<string?>("--collector") { HelpName = "URL", Description = "Ask the collector at URL for its funnel instead (the key comes from the data folder's settings or GATEBREAKER_ANALYTICS_KEY)" };
        var report = new Command("report", "Print the level funnel and app-event counts of the analytics outbox, per session and in total") { reportDataDir, format, collector };
        // Giving --collector alone picks the source. The data folder still matters then, because
        // the key may come from its settings; the environment is passed as a lookup function.
        report.SetAction(parsed => parsed.GetValue(collector) is { } url
            ? new Report(stdout, stderr).RunFromCollector(url, parsed.GetValue(reportDataDir), parsed.GetValue(format)!, Environment.GetEnvironmentVariable)
            : new Report(stdout, stderr).Run(parsed.GetValue(reportDataDir), parsed.GetValue(format)!));
        root.Subcommands.Add(report);

        var replayFile = new Argument<string>("FILE") { Description = "A session recorded with --record-input", CustomParser = r => OptionValues.Path(r)! };
        var replayHeadless = new Option<bool>("--headless") { Description = "Play it without a window, as fast as it goes" };
        var replayTrace = new Option<string?>("--trace") { HelpName = "FILE", Description = "Write what happens to FILE as JSON Lines", CustomParser = OptionValues.Path };
        var replayShot = new Option<string?>("--screenshot") { HelpName = "FILE", Description = "Save the last drawn frame as PNG to FILE", CustomParser = OptionValues.Path };
        var replayMute = new Option<bool>("--mute") { Description = "No sound" };
        var replay = new Command("replay", "Play a recorded session again exactly, in the window (Esc ends it) or headless, from the stored settings it started with") { replayFile, replayHeadless, replayTrace, replayShot, replayMute };
        // The recording's own header holds the seed, frame rate, scene and view, so replay offers
        // no options for them. Trace and screenshot are neighbouring strings: swapped, they would
        // still compile.
        replay.SetAction(p => new ReplayCommand(stdout, stderr, bots, crash).Run(p.GetValue(replayFile)!, p.GetValue(replayHeadless),
            p.GetValue(replayTrace), p.GetValue(replayShot), p.GetValue(replayMute), p.GetValue(content)!));
        root.Subcommands.Add(replay);

        root.Subcommands.Add(Settings(stdout, stderr));
        root.Subcommands.Add(Icon(stdout, stderr));
        return root;
    }

    /// <summary>The icon the window shows, as a file for packages' desktop entries.</summary>
    private static Command Icon(TextWriter stdout, TextWriter stderr)
    {
        var file = new Argument<string>("FILE.png") { Description = "Where to write the icon", CustomParser = r => OptionValues.Path(r)! };
        // The limits 16 and 1024 stand in both the help text and the parser and must change
        // together.
        var size = new Option<int>("--size") { HelpName = "N", Description = "Width and height in pixels, 16 to 1024", DefaultValueFactory = _ => 256, CustomParser = r => OptionValues.Int(r, 16, 1024) };
        var icon = new Command("icon", "Write the game's icon as a PNG file") { file, size };
        icon.SetAction(p =>
        {
            var path = p.GetValue(file)!;
            // WritePng reports failure by returning false, which becomes a line on stderr and exit
            // code 1.
            if (Window.GameIcon.WritePng(path, p.GetValue(size))) return ExitCodes.Ok;
            stderr.WriteLine($"gatebreaker: icon: cannot write {path}");
            return ExitCodes.Failed;
        });
        return icon;
    }

    /// <summary>
    /// The two local functions make a new option or argument at each call, so every subcommand
    /// reads its values through its own objects.
    /// </summary>
    private static Command Settings(TextWriter stdout, TextWriter stderr)
    {
        Option<string?> DataDir() => new("--data-dir") { HelpName = "DIR", Description = "The data folder whose settings to use", CustomParser = OptionValues.Path };
        Argument<string> Name() => new("NAME") { Description = string.Join(", ", Reporting.Storage.TextSettings.Known) };

        var listDir = DataDir();
        var list = new Command("list", "Show the text settings (a key only as set or not)") { listDir };
        list.SetAction(p => new SettingsCommand(Console.In, stdout, stderr).List(p.GetValue(listDir)));

        var setDir = DataDir();
        var setName = Name();
        // Optional so that a key need not appear on the command line: a missing value arrives as
        // null, and SettingsCommand has Console.In to read from.
        var setValue = new Argument<string?>("VALUE") { Description = "The value; for analytics.key leave it out and give the key on standard input", Arity = ArgumentArity.ZeroOrOne };
        var set = new Command("set", "Set a text setting (the file is written readable by you alone)") { setDir, setName, setValue };
        set.SetAction(p => new SettingsCommand(Console.In, stdout, stderr).Set(p.GetValue(setDir), p.GetValue(setName)!, p.GetValue(setValue)));

        var unsetDir = DataDir();
        var unsetName = Name();
        var unset = new Command("unset", "Remove a text setting") { unsetDir, unsetName };
        unset.SetAction(p => new SettingsCommand(Console.In, stdout, stderr).Unset(p.GetValue(unsetDir), p.GetValue(unsetName)!));

        return new Command("settings", "The text settings kept in settings.json in the data folder: analytics endpoint and key") { list, set, unset };
    }

    /// <summary>
    /// Writes to the writer given to Create, not to the console directly, so a caller that captures
    /// output gets the version too.
    /// </summary>
    private sealed class PrintVersion(TextWriter stdout) : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            stdout.WriteLine(GameVersion.Text);
            return ExitCodes.Ok;
        }
    }
}
