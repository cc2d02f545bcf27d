/*
 * Plays the shipped menus in two ways and checks which scene follows, when it loads, what is
 * stored and what is heard. In-process tests build a Game, seed its store, load a scene, step
 * frames and click objects by name. The others run the command line headless in a data folder and
 * judge the trace, store and mix that run leaves. KeysOnly wraps such a run for key scripts, and
 * Presses and BedLevel read its results. EngineRecord is the record a live world emits, while
 * plain TraceRecord is the one read back from a trace file.
 */
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Engine.Storage;
using Gatebreaker.Game.Bots;
using Gatebreaker.Game.Ui;
using Gatebreaker.Reporting.Storage;
using EngineRecord = Gatebreaker.Engine.Diagnostics.TraceRecord;

namespace Gatebreaker.Desktop.Tests;

/// <summary>The shipped menus played in-process through the pointer: the scenes as the build lists them.</summary>
[Trait("Category", "Slow")]
public sealed class MenuFlowTests
{
    /// <summary>
    /// One world with its own store and its own list of trace records. A scene must be loaded and
    /// stepped before a click or a look at its objects, because time moves only through Step.
    /// </summary>
    private sealed class Game
    {
        /// <summary>
        /// Grows from construction on and is not cleared between scenes, so Loads covers every
        /// scene load the test has caused so far.
        /// </summary>
        private readonly List<EngineRecord> trace = [];

        public Game(MemorySettingsStore? store = null)
        {
            Store = store ?? new MemorySettingsStore();
            World = new World(new WorldServices { Store = Store, Seed = 1 });
            // Subscribed before the scenes are registered, so no record from that point on is
            // missed.
            World.Trace.Record += trace.Add;
            // Reads the content folder beside the test binaries, so these tests play what the
            // build copied there.
            GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), GameRunner.GameCatalog()).RegisterScenes(World);
        }

        public World World { get; }

        /// <summary>
        /// Tests write progress here after construction but before LoadSceneNow, so that the scene
        /// finds the values when it starts.
        /// </summary>
        public MemorySettingsStore Store { get; }

        /// <summary>
        /// Evaluated anew at each use: Loads.Last() after some stepping gives the newest load, not
        /// the one known when the game was made.
        /// </summary>
        public IEnumerable<(double T, int Index)> Loads =>
            trace.Where(r => r.Kind == "scene").Select(r => (r.T, Convert.ToInt32(r["index"])));

        public void Step(int frames = 1)
        {
            // A fixed step of a 60th of a second ties game time to the number of frames, not to
            // the speed of the machine.
            for (var i = 0; i < frames; i++) World.Frame(1f / 60);
        }

        /// <summary>
        /// Rounds up to whole frames, so at least the asked time passes: 0.5 s is 30 frames, and
        /// 0.51 s (30.6) would be 31.
        /// </summary>
        public void Seconds(double s) => Step((int)Math.Ceiling(s * 60));

        /// <summary>A press and a release on the named object, as a finger would; the game time of the click.</summary>
        public double Click(string name)
        {
            // Throwing here makes a hidden or renamed button fail under its own name, instead of
            // as a puzzling later assertion about a scene that did not load.
            var at = World.Ui.FindClickTarget(name) ?? throw new InvalidOperationException($"nothing named {name} is on screen in scene {World.ActiveSceneIndex}");
            World.Pointer.PushDown(at);
            // The press gets a frame of its own, so the world sees the button held before it is
            // released. The step after the release lets the click act before the time is read.
            Step();
            World.Pointer.PushUp();
            Step();
            return World.Time.NowPrecise;
        }
    }

    [Fact]
    public void The_runners_menu_button_reaches_the_menu_095_seconds_after_the_click()
    {
        var game = new Game();
        game.World.LoadSceneNow(SceneIndices.Runner);
        game.Seconds(0.5);

        var clicked = game.Click("Menu Button");
        // Outlasts the 0.95 s delay, so the menu's load is already in the trace when it is looked
        // up.
        game.Seconds(1.2);

        var load = game.Loads.Last();
        Assert.Equal(SceneIndices.Menu, load.Index);
        // One frame of slack either way, about 0.933 to 0.967 s, since both times fall on frame
        // boundaries.
        Assert.InRange(load.T - clicked, 0.95 - 1.0 / 60, 0.95 + 1.0 / 60);
    }

    public static TheoryData<string, int> MenuButtons()
    {
        var data = new TheoryData<string, int> { { "Mode Runner", SceneIndices.Runner }, { "Skins Button", SceneIndices.Skins } };
        // A throwaway game tells which scenes the content holds. The runner and the skins are
        // required; the other modes and the progress reset get a case only where their scene is
        // registered.
        var built = new Game().World.Scenes;
        if (built.Contains(SceneIndices.Course)) data.Add("Mode Course", SceneIndices.Course);
        if (built.Contains(SceneIndices.Rhythm)) data.Add("Mode Rhythm", SceneIndices.Rhythm);
        if (built.Contains(SceneIndices.ProgressReset)) data.Add("Confirm Yes", SceneIndices.ProgressReset);
        return data;
    }

    [Theory]
    [MemberData(nameof(MenuButtons))]
    public void Each_menu_button_reaches_its_scene(string button, int scene)
    {
        var game = new Game();
        game.World.LoadSceneNow(SceneIndices.Menu);
        game.Seconds(0.5);
        // The reset asks first: its button must be clicked to bring up the question that holds
        // Confirm Yes, or Click would find no target.
        if (button == "Confirm Yes") game.Click("Reset Button");

        game.Click(button);

        // Nothing is stepped after the click, so the load has to happen within the two frames
        // Click itself runs. A button given a delay would fail here.
        Assert.Contains(game.Loads, l => l.Index == scene);
        Assert.Equal(0, game.World.ErrorCount);
    }

    [Theory]
    [InlineData(SceneIndices.Menu)]
    [InlineData(SceneIndices.Skins)]
    [InlineData(SceneIndices.GameOver)]
    public void Every_button_of_the_menu_scenes_ticks_on_hover_and_clicks_on_click(int scene)
    {
        var game = new Game();
        game.World.LoadSceneNow(scene);
        game.Step();

        // Compares the bound component and method names, so it proves that the button is wired to
        // the sound, not that a sound was played.
        static bool Plays(List<BoundOperation> ops, string sound) =>
            ops.Any(o => o.component == nameof(audioclick) && o.operation == sound);
        var buttons = game.World.All<Engine.Ui.Button>().ToList();
        // Assert.All passes on an empty list, so a scene without buttons has to be caught here.
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.True(Plays(b.onHover, nameof(audioclick.HoverSound)) && Plays(b.onClick, nameof(audioclick.ClickSound)),
            $"{b.Object.Name} in scene {scene} does not sound"));
    }

    [Theory]
    // the runner level stored (the next one to play) -> whether the first shortcut opens
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void Once_runner_level_3_is_finished_the_runners_next_start_opens_the_first_shortcut(int nivel, bool opens)
    {
        var game = new Game();
        // Holds the next level to play, so 4 is the first value that means level 3 is finished.
        // The runner's start turns it into LevelPassed, which is why the runner is loaded before
        // the menu.
        game.Store.SetInt("nivel", nivel);
        game.World.LoadSceneNow(SceneIndices.Runner);
        game.Step(2);
        game.World.LoadSceneNow(SceneIndices.Menu);
        game.Step(2);

        Assert.Equal(opens ? 1 : 0, game.Store.GetInt("LevelPassed"));
        // The third shortcut is expected locked in both cases: finishing runner level 3 opens only
        // the first.
        Assert.Equal((opens, false), (game.World.Find("Level02")!.GetComponent<Engine.Ui.Button>()!.interactable,
            game.World.Find("Level03")!.GetComponent<Engine.Ui.Button>()!.interactable));
    }

    [Fact]
    public void The_sound_switch_says_and_shows_whether_the_sound_is_on()
    {
        var game = new Game();
        game.World.LoadSceneNow(SceneIndices.Menu);
        game.Seconds(0.5);
        var sound = game.World.Find("Sound Switch")!.GetComponent<Engine.Ui.Button>()!;
        // Copies the label and colour as they are now. The same button is read again after each
        // click, so the switch must change it in place, and a second click must bring back exactly
        // this pair.
        var on = (sound.label, sound.colour);

        game.Click("Sound Switch");
        var off = (sound.label, sound.colour);
        game.Click("Sound Switch");

        Assert.Equal("SOUND ON", on.label);
        Assert.Equal("SOUND OFF", off.label);
        Assert.NotEqual(on.colour, off.colour);
        Assert.Equal(on, (sound.label, sound.colour));
    }

    [Theory]
    // stored "LevelPassed" -> what the captions under COURSE LEVEL 2 and 3 say
    [InlineData(0, "Finish runner level 3 to unlock", "Finish a course level to unlock")]
    [InlineData(1, "Unlocked: start at level 2", "Finish a course level to unlock")]
    [InlineData(2, "Unlocked: start at level 2", "Unlocked: start at level 3")]
    public void A_shortcut_says_under_it_why_it_is_locked_or_that_it_is_open(int passed, string second, string third)
    {
        var game = new Game();
        game.Store.SetInt("LevelPassed", passed);
        game.World.LoadSceneNow(SceneIndices.Menu);
        game.Step(2);

        string Caption(string name) => game.World.Find(name)!.GetComponent<Engine.Ui.TextLabel>()!.text;
        Assert.Equal((second, third), (Caption("Level02 Caption"), Caption("Level03 Caption")));
    }

    [Fact]
    public void The_level_shortcuts_open_with_stored_progress_and_start_the_course_at_their_level()
    {
        var game = new Game();
        game.Store.SetInt("LevelPassed", 1);
        game.World.LoadSceneNow(SceneIndices.Menu);
        game.Seconds(0.5);

        Assert.False(game.World.Find("Level03")!.GetComponent<Engine.Ui.Button>()!.interactable);
        game.Click("Level02");

        // The shortcut hands its level over through the store: z1 must hold the Z where course
        // level 2 starts.
        Assert.Equal(Gatebreaker.Game.Runner.CourseLevels.Start(2).Z, game.Store.GetFloat("z1"));
    }

    [Fact]
    public void A_skin_chosen_in_the_skins_scene_is_what_the_runner_and_the_course_player_wear()
    {
        var game = new Game();
        game.World.LoadSceneNow(SceneIndices.Skins);
        game.Seconds(1.2);

        game.Click("Skin3 Button");
        game.Seconds(0.3);
        // The preview shows skin 3's face alone.
        Assert.Equal([false, false, true, false, false], Enumerable.Range(1, 5).Select(n => game.World.Find($"Preview Face {n}")!.VisibleInHierarchy));
        // The same game goes on, so the skin has to survive two scene changes. The runner shows it
        // on Blob itself, the course on the player's child named Body.
        game.World.LoadSceneNow(SceneIndices.Runner);
        game.Step(2);

        Assert.Equal(3, game.Store.GetInt("sk"));
        Assert.Equal(Skins.Of(3).Body, game.World.Find("Blob")!.Look!.Colour);
        game.World.LoadSceneNow(SceneIndices.Course);
        game.Step(2);
        var player = game.World.FindComponent<Gatebreaker.Game.Course.CoursePlayer>()!.Object;
        Assert.Equal(Skins.Of(3).Body, player.Children.Single(c => c.Name == "Body").Look!.Colour);
    }

    [Fact]
    public void One_music_object_lives_on_through_five_scene_loads()
    {
        var game = new Game();
        game.World.LoadSceneNow(SceneIndices.Runner);
        game.Step(2);
        // Assert.Single returns the one object found, which is kept to compare by identity after
        // each load.
        var music = Assert.Single(game.World.FindAllWithTag("music"));

        // Ends in the runner, where the music object was first found, so a scene that makes a
        // second one on its return is caught too.
        foreach (var scene in new[] { SceneIndices.Menu, SceneIndices.Skins, SceneIndices.Menu, SceneIndices.GameOver, SceneIndices.Runner })
        {
            game.World.LoadSceneNow(scene);
            game.Step(2);
            // Single rules out a duplicate and Same rules out a replacement. Either alone would
            // let the other through.
            Assert.Same(music, Assert.Single(game.World.FindAllWithTag("music")));
        }
    }

    [Fact]
    public void The_music_bed_plays_once_across_the_menus_and_rests_while_the_rhythm_game_plays_its_songs()
    {
        var game = new Game();
        var backend = new Engine.Audio.RecordingAudioBackend();
        // Set before the first scene loads, or the opening play call would go unrecorded.
        game.World.Audio.Backend = backend;
        // Two patterns are needed because the name stands in the middle of a play call ("play
        // Music music 0.55 loop") but at the end of a stop ("stop Music").
        string[] Music() => [.. backend.Calls.Where(c => c.Contains(" Music ") || c.EndsWith(" Music", StringComparison.Ordinal))];

        foreach (var scene in new[] { SceneIndices.Runner, SceneIndices.Menu, SceneIndices.Skins, SceneIndices.Rhythm, SceneIndices.Menu })
        {
            game.World.LoadSceneNow(scene);
            game.Step(3);
        }

        // Five loads give three calls: the runner starts the bed, the menu and skins leave it
        // playing, the rhythm game stops it and the last menu starts it again.
        Assert.Equal(["play Music music 0.55 loop", "stop Music", "play Music music 0.55 loop"], Music());
    }

    [Fact]
    public void Giving_up_a_failed_run_shows_the_game_over_screen_which_goes_to_the_menu_five_seconds_later()
    {
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");
        // The script's clicks are timed for a run with RunnerRetryTests.Seed, so the script and
        // the seed below must stay together.
        var input = folder.Write("input.jsonl", RunnerRetryTests.FailThenClick("Give Up Button"));

        var (code, stdout, err) = CommandLine.Run("--headless", "--seed", RunnerRetryTests.Seed.ToString(), "--seconds", "13", "--input", input, "--trace", trace,
            "--data-dir", folder.File("data"));

        Assert.True(code == 0, err);
        Assert.Contains(", 0 scene errors logged", stdout);
        var records = TraceRecord.ReadAll(trace);
        Assert.Contains(records, r => r.Kind == "progression" && r.Text("status") == "Fail");
        var gaveUp = records.Single(r => r.Is("button", "operation", nameof(SceneLink.Go))).T;
        // T > 0 drops the load of the starting scene. The other loads are timed from the click on
        // the give-up button.
        var loads = records.Where(r => r.Kind == "scene" && r.T > 0).Select(r => ((int)r.Number("index"), r.T - gaveUp)).ToList();
        Assert.Equal([SceneIndices.GameOver, SceneIndices.Menu], loads.Select(l => l.Item1));
        Assert.InRange(loads[0].Item2, Mudarscene.Delay, Mudarscene.Delay + 0.04);
        // Measured from the game over screen's load, not from the click, so lateness in the first
        // delay does not add to the second.
        Assert.InRange(loads[1].Item2 - loads[0].Item2, telagameover.Delay, telagameover.Delay + 0.04);
    }

    [Fact]
    public void After_a_restart_with_the_sound_off_the_home_scene_starts_silent()
    {
        var dataDir = CommandLine.FreshDataDir();
        // The store is closed at the end of this statement, before the run opens the same data
        // folder.
        using (var store = SqliteSettingsStore.Open(dataDir, Log.Quiet())) store.SetInt("MUTED", 1);
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");
        var wav = folder.File("mix.wav");

        var (code, _, err) = CommandLine.Run("--headless", "--frames", "60", "--data-dir", dataDir, "--trace", trace, "--audio-out", wav);

        Assert.True(code == 0, err);
        var records = TraceRecord.ReadAll(trace);
        var pause = records.First(r => r.Kind == "sound_pause");
        Assert.Equal((0, true), ((int)pause.Number("scene"), pause.Fields.GetProperty("paused").GetBoolean()));
        // The music bed was started, and nothing of it was heard.
        Assert.Contains(records, r => r.Is("sound", "object", "Music") && r.Text("op") == "play");
        Assert.All(Audio.WavFile.Read(wav).Samples, s => Assert.Equal(0f, s));
    }

    /// <summary>A headless run from a scene with a script of key taps only: its trace, what it stored and the mix it played.</summary>
    private static (List<TraceRecord> Trace, int MusicCut, float[] Mix) KeysOnly(int scene, double seconds, params (double T, string Key)[] taps)
    {
        using var folder = new TempFolder();
        var dataDir = folder.File("data");
        var trace = folder.File("trace.jsonl");
        var script = folder.File("keys.jsonl");
        var wav = folder.File("mix.wav");
        // Invariant culture keeps the decimal point: a comma would break both the JSON lines and
        // the --seconds argument.
        static string At(double t) => t.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A tap at 0.5 s becomes a down at 0.5 and an up at 0.55. Taps given in time order and
        // more than 0.05 s apart keep the script's times rising.
        File.WriteAllLines(script, taps.SelectMany(k => new[]
        {
            $"{{\"t\": {At(k.T)}, \"key\": \"{k.Key}\", \"state\": \"down\"}}",
            $"{{\"t\": {At(k.T + 0.05)}, \"key\": \"{k.Key}\", \"state\": \"up\"}}",
        }));

        var (code, _, err) = CommandLine.Run("--headless", "--scene", scene.ToString(), "--seconds", At(seconds), "--input", script, "--data-dir", dataDir,
            "--trace", trace, "--audio-out", wav);

        Assert.True(code == 0, err);
        using var store = SqliteSettingsStore.Open(dataDir, Log.Quiet());
        // All results are read into memory here, because the store and then the folder are
        // disposed on return.
        return ([.. TraceRecord.ReadAll(trace)], store.GetInt("musicCut"), Audio.WavFile.Read(wav).Samples);
    }

    /// <summary>
    /// How loud the music bed sounds in the mix between two times, against the bed as synthesised
    /// (its own ups and downs cancel out): 1 for the bed at its scene's volume and full music volume.
    /// </summary>
    private static double BedLevel(float[] mix, double bedStart, double from, double to)
    {
        var bed = new Audio.Synth().Render(Audio.Synth.Music);
        var rate = Audio.Synth.SampleRate;
        var start = (long)Math.Round(bedStart * rate);
        double heard = 0, made = 0;
        // Sums the squares of both signals over the same stretch, taking one mix sample per tick
        // of the synth's rate.
        for (var i = (long)(from * rate); i < (long)(to * rate); i++)
        {
            heard += mix[i] * (double)mix[i];
            // Wraps round as the bed loops. The stretch must not begin before bedStart: the
            // remainder would be negative and the index out of range.
            var b = bed[(i - start) % bed.Length];
            made += b * (double)b;
        }
        // The root of the energy ratio is a ratio of amplitudes: a quarter of the energy gives
        // 0.5.
        return Math.Sqrt(heard / made);
    }

    /// <summary>
    /// Keeps trace order and includes the hover sounds, which are button records too, so moving the
    /// focus shows up as well as pressing.
    /// </summary>
    private static List<(string?, string?)> Presses(List<TraceRecord> trace) =>
        [.. trace.Where(r => r.Kind == "button").Select(r => ((string?)r.Text("object"), (string?)r.Text("operation")))];

    [Fact]
    public void Keys_alone_move_the_focus_to_the_runner_and_Enter_starts_it()
    {
        var (trace, _, _) = KeysOnly(SceneIndices.Menu, 3, (0.5, "Down"), (1.0, "Enter"));

        // The whole list is compared: Down focuses the runner's button, which sounds its hover,
        // and Enter then fires its click sound and its level load, in that order.
        Assert.Equal([("Mode Runner", "HoverSound"), ("Mode Runner", "ClickSound"), ("Mode Runner", "levelToLoad")], Presses(trace));
        Assert.Equal(SceneIndices.Runner, (int)trace.Last(r => r.Kind == "scene").Number("index"));
    }

    [Fact]
    public void Keys_alone_open_the_settings_and_turn_the_music_down_which_is_stored_at_once_and_heard_in_the_mix()
    {
        // Five presses of the music's "-": from 100 % to 50 %, the last at 2.5 s.
        double[] minus = [1.7, 1.9, 2.1, 2.3, 2.5];
        var (trace, musicCut, mix) = KeysOnly(SceneIndices.Menu, 3.6,
            [(0.5, "Down"), (0.7, "Down"), (0.9, "Right"), (1.1, "Enter"), (1.5, "Down"), .. minus.Select(t => (t, "Enter"))]);

        var presses = Presses(trace);
        Assert.Contains(("Settings Button", "Fire"), presses);
        Assert.Equal(("Settings Panel Music Down", "MusicDown"), presses[^1]);
        Assert.Equal(minus.Length, presses.Count(p => p.Item2 == "MusicDown"));
        Assert.Equal(50, musicCut);
        var stores = trace.Where(r => r.Stores("musicCut")).ToList();
        // Matching each store's time to its key press shows that every step is written at once,
        // not when the panel closes.
        Assert.Equal(minus, stores.Select(r => Math.Round(r.T, 2)));

        // Heard where no button sound plays: before the first key, and after the last click has died away.
        var bedStart = trace.First(r => r.Is("sound", "object", "Music") && r.Text("op") == "play").T;
        var before = BedLevel(mix, bedStart, 0.1, 0.48);
        var after = BedLevel(mix, bedStart, 2.7, 3.5);
        // Dividing the two levels cancels whatever fixed volume the scene gives the bed, so 50 %
        // must come out near 0.5, with 0.03 of slack.
        Assert.InRange(after / before, 0.47, 0.53);
    }

    [Fact]
    public void Esc_closes_the_settings_panel_the_keys_opened()
    {
        var (trace, _, _) = KeysOnly(SceneIndices.Menu, 2, (0.5, "Down"), (0.7, "Down"), (0.9, "Right"), (1.1, "Enter"), (1.5, "Escape"));

        // Escape goes through the panel's own Close button, so the trace ends with that button's
        // Fire.
        Assert.Equal(("Settings Panel Close", "Fire"), Presses(trace)[^1]);
        Assert.Contains(trace, r => r.Is("trigger", "object", "Settings Panel") && r.Text("name") == "hide");
    }

    [Fact]
    public void Enter_on_the_game_over_screen_goes_to_the_menu_without_waiting_its_five_seconds()
    {
        // The run lasts 2 s, less than the screen's five-second wait, so a menu load in it can
        // only come from the key.
        var (trace, _, _) = KeysOnly(SceneIndices.GameOver, 2, (0.5, "Enter"));

        var pressed = trace.Single(r => r.Is("button", "operation", nameof(Mudarscene.LoadScene))).T;
        var menu = trace.Single(r => r.Kind == "scene" && (int)r.Number("index") == SceneIndices.Menu).T;
        Assert.InRange(menu - pressed, Mudarscene.Delay, Mudarscene.Delay + 0.04);
    }

    [Fact]
    public void The_menu_bot_tours_every_mode_and_the_skins_choosing_a_skin_and_switching_the_sound_off_and_on()
    {
        using var folder = new TempFolder();
        var dataDir = folder.File("data");
        var trace = folder.File("trace.jsonl");

        var (code, stdout, err) = CommandLine.Run("--headless", "--bot", "menu", "--seconds", "40", "--data-dir", dataDir, "--trace", trace);

        Assert.True(code == 0, err);
        Assert.Contains(", 0 scene errors logged", stdout);
        var records = TraceRecord.ReadAll(trace);
        var scenes = records.Where(r => r.Kind == "scene").Select(r => (int)r.Number("index")).ToList();
        var built = new Game().World.Scenes;
        var expected = new List<int> { SceneIndices.Runner, SceneIndices.Menu };
        // With all four modes built the tour is Runner, Menu, Runner, Menu, Course, Menu, Rhythm,
        // Runner, Menu, Skins, Menu. Modes the content lacks are left out, as the bot is expected
        // to skip them.
        foreach (var mode in new[] { SceneIndices.Runner, SceneIndices.Course, SceneIndices.Rhythm, SceneIndices.Skins }.Where(built.Contains))
        {
            expected.Add(mode);
            // The rhythm game's way back is home to the runner, whose MENU button then leads on.
            if (mode == SceneIndices.Rhythm) expected.Add(SceneIndices.Runner);
            expected.Add(SceneIndices.Menu);
        }
        Assert.Equal(expected, scenes);
        // One click of a way back to the menu each time: it waits for the menu rather than clicking again.
        Assert.Equal(expected.Count(i => i == SceneIndices.Menu), records.Count(r => r.Is("button", "operation", nameof(Mudarscene.LoadScene))));
        // Exactly two writes, off and then on again, so the tour leaves the sound as it found it.
        Assert.Equal([1, 0], records.Where(r => r.Stores("MUTED")).Select(r => (int)r.Number("value")));
        Assert.Equal([MenuBot.ChosenSkin], records.Where(r => r.Stores("sk")).Select(r => (int)r.Number("value")));
    }
}
