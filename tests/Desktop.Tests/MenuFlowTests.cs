using Gatebreaker.Desktop.Bots;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine;
using Gatebreaker.Engine.Diagnostics;
using EngineRecord = Gatebreaker.Engine.Diagnostics.TraceRecord;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Storage;
using Gatebreaker.Game.Ui;

namespace Gatebreaker.Desktop.Tests;

/// <summary>The shipped menus played in-process through the pointer: the scenes as the build lists them.</summary>
public sealed class MenuFlowTests
{
    private sealed class Game
    {
        private readonly List<EngineRecord> trace = [];

        public Game(MemorySettingsStore? store = null)
        {
            Store = store ?? new MemorySettingsStore();
            World = new World(new WorldServices { Store = Store, Seed = 1 });
            World.Trace.Record += trace.Add;
            GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), GameRunner.GameCatalog()).RegisterScenes(World);
        }

        public World World { get; }

        public MemorySettingsStore Store { get; }

        public IEnumerable<(double T, int Index)> Loads =>
            trace.Where(r => r.Kind == "scene").Select(r => (r.T, Convert.ToInt32(r["index"])));

        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++) World.Frame(1f / 60);
        }

        public void Seconds(double s) => Step((int)Math.Ceiling(s * 60));

        /// <summary>A press and a release on the named object, as a finger would; the game time of the click.</summary>
        public double Click(string name)
        {
            var at = World.Ui.FindClickTarget(name) ?? throw new InvalidOperationException($"nothing named {name} is on screen in scene {World.ActiveSceneIndex}");
            World.Pointer.PushDown(at);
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
        game.Seconds(1.2);

        var load = game.Loads.Last();
        Assert.Equal(SceneIndices.Menu, load.Index);
        Assert.InRange(load.T - clicked, 0.95 - 1.0 / 60, 0.95 + 1.0 / 60);
    }

    public static TheoryData<string, int> MenuButtons()
    {
        var data = new TheoryData<string, int> { { "Mode Runner", SceneIndices.Runner }, { "Skins Button", SceneIndices.Skins } };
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
        if (button == "Confirm Yes") game.Click("Reset Button");

        game.Click(button);

        Assert.Contains(game.Loads, l => l.Index == scene);
        Assert.Equal(0, game.World.ErrorCount);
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

        Assert.Equal(Gatebreaker.Game.Runner.CourseLevels.Start(2).Z, game.Store.GetFloat("z1"));
    }

    [Fact]
    public void A_skin_chosen_in_the_skins_scene_is_what_the_runner_wears()
    {
        var game = new Game();
        game.World.LoadSceneNow(SceneIndices.Skins);
        game.Seconds(1.2);

        game.Click("Skin3 Button");
        game.World.LoadSceneNow(SceneIndices.Runner);
        game.Step(2);

        Assert.Equal(3, game.Store.GetInt("sk"));
        Assert.Equal(Skins.Of(3).Body, game.World.Find("Blob")!.Look!.Colour);
    }

    [Fact]
    public void One_music_object_lives_on_through_five_scene_loads()
    {
        var game = new Game();
        game.World.LoadSceneNow(SceneIndices.Runner);
        game.Step(2);
        var music = Assert.Single(game.World.FindAllWithTag("music"));

        foreach (var scene in new[] { SceneIndices.Menu, SceneIndices.Skins, SceneIndices.Menu, SceneIndices.GameOver, SceneIndices.Runner })
        {
            game.World.LoadSceneNow(scene);
            game.Step(2);
            Assert.Same(music, Assert.Single(game.World.FindAllWithTag("music")));
        }
    }

    [Fact]
    public void The_music_bed_plays_once_across_the_menus_and_rests_while_the_rhythm_game_plays_its_songs()
    {
        var game = new Game();
        var backend = new Engine.Audio.RecordingAudioBackend();
        game.World.Audio.Backend = backend;
        string[] Music() => [.. backend.Calls.Where(c => c.Contains(" Music ") || c.EndsWith(" Music", StringComparison.Ordinal))];

        foreach (var scene in new[] { SceneIndices.Runner, SceneIndices.Menu, SceneIndices.Skins, SceneIndices.Rhythm, SceneIndices.Menu })
        {
            game.World.LoadSceneNow(scene);
            game.Step(3);
        }

        Assert.Equal(["play Music music 0.55 loop", "stop Music", "play Music music 0.55 loop"], Music());
    }

    [Fact]
    public void After_a_restart_with_the_sound_off_the_home_scene_starts_silent()
    {
        var dataDir = CommandLine.FreshDataDir();
        using (var store = SqliteSettingsStore.Open(dataDir, Log.Quiet())) store.SetInt("MUTED", 1);
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");

        var (code, _, err) = CommandLine.Run("--headless", "--frames", "5", "--data-dir", dataDir, "--trace", trace);

        Assert.True(code == 0, err);
        var pause = TraceRecord.ReadAll(trace).First(r => r.Kind == "sound_pause");
        Assert.Equal((0, true), ((int)pause.Number("scene"), pause.Fields.GetProperty("paused").GetBoolean()));
    }

    /// <summary>A headless run from the menu with a script of key taps only; its trace and what it stored.</summary>
    private static (List<TraceRecord> Trace, int MusicCut) KeysOnly(params (double T, string Key)[] taps)
    {
        using var folder = new TempFolder();
        var dataDir = folder.File("data");
        var trace = folder.File("trace.jsonl");
        var script = folder.File("keys.jsonl");
        static string At(double t) => t.ToString(System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllLines(script, taps.SelectMany(k => new[]
        {
            $"{{\"t\": {At(k.T)}, \"key\": \"{k.Key}\", \"state\": \"down\"}}",
            $"{{\"t\": {At(k.T + 0.05)}, \"key\": \"{k.Key}\", \"state\": \"up\"}}",
        }));

        var (code, _, err) = CommandLine.Run("--headless", "--scene", "1", "--seconds", "3", "--input", script, "--data-dir", dataDir, "--trace", trace);

        Assert.True(code == 0, err);
        using var store = SqliteSettingsStore.Open(dataDir, Log.Quiet());
        return ([.. TraceRecord.ReadAll(trace)], store.GetInt("musicCut"));
    }

    private static List<(string?, string?)> Presses(List<TraceRecord> trace) =>
        [.. trace.Where(r => r.Kind == "button").Select(r => ((string?)r.Text("object"), (string?)r.Text("operation")))];

    [Fact]
    public void Keys_alone_move_the_focus_to_the_runner_and_Enter_starts_it()
    {
        var (trace, _) = KeysOnly((0.5, "Down"), (1.0, "Enter"));

        Assert.Equal([("Mode Runner", "HoverSound"), ("Mode Runner", "ClickSound"), ("Mode Runner", "levelToLoad")], Presses(trace));
        Assert.Equal(SceneIndices.Runner, (int)trace.Last(r => r.Kind == "scene").Number("index"));
    }

    [Fact]
    public void Keys_alone_open_the_settings_and_turn_the_music_down_which_is_stored_at_once()
    {
        var (trace, musicCut) = KeysOnly((0.5, "Down"), (0.7, "Down"), (0.9, "Right"), (1.1, "Enter"), (1.5, "Down"), (1.7, "Enter"));

        var presses = Presses(trace);
        Assert.Contains(("Settings Button", "Fire"), presses);
        Assert.Equal(("Settings Panel Music Down", "MusicDown"), presses[^1]);
        Assert.Equal(10, musicCut);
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
        foreach (var mode in new[] { SceneIndices.Runner, SceneIndices.Course, SceneIndices.Rhythm, SceneIndices.Skins }.Where(built.Contains))
        {
            expected.Add(mode);
            // The rhythm game's way back is home to the runner, whose MENU button then leads on.
            if (mode == SceneIndices.Rhythm) expected.Add(SceneIndices.Runner);
            expected.Add(SceneIndices.Menu);
        }
        Assert.Equal(expected, scenes);
        Assert.Equal([1, 0], records.Where(r => r.Stores("MUTED")).Select(r => (int)r.Number("value")));
        Assert.Equal([MenuBot.ChosenSkin], records.Where(r => r.Stores("sk")).Select(r => (int)r.Number("value")));
    }
}
