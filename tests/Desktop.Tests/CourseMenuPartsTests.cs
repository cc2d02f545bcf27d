/*
 * Moves the player straight onto a named object of the loaded course and checks what follows from
 * the contact. Course builds the world, loads the scene, lets it run for half a second and hands
 * back the player's object. The endings are timed on the world's clock from the moment of the
 * move, the sounds are read from a recording audio backend, and the rest from animator triggers,
 * visibility and the store.
 */
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Game.Course;
using Gatebreaker.Game.Ui;
using Gatebreaker.Testing;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The menus' parts of the shipped course met as a player meets them, by putting the player where
/// they are: the three endings (stickman, pit, finish arch), the contact sounds and the skin arches.
/// </summary>
public sealed class CourseMenuPartsTests
{
    private static readonly GameContent Content = GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog());

    private static (TestWorld T, SceneObject Player) Course(RecordingAudioBackend? audio = null)
    {
        var t = new TestWorld();
        // Set before the load, so sources that start with the scene already play into the
        // recorder.
        if (audio is not null) t.World.Audio.Backend = audio;
        Content.RegisterScenes(t.World);
        t.Load(SceneIndices.Course);
        t.StepSeconds(0.5);
        return (t, t.World.FindComponent<CoursePlayer>()!.Object);
    }

    /// <summary>
    /// Both times count from the meeting, not from each other: the stickman's runner load at 1.31 s
    /// comes 1.3 s after its fade at 0.01 s.
    /// </summary>
    public static TheoryData<string, string, double, double> Endings() => new()
    {
        // what the player meets, its fade, seconds to the fade, seconds to the runner
        { "Stickman", "Caught Fade", 0.01, 1.31 },
        { "Pit", "Pit Fade", 0, 0.5 },
        { "Finish Arch", "Finish Fade", 14.1, 14.6 },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Meeting_it_fades_with_its_words_and_goes_back_to_the_runner(string meets, string fade, double fadeAfter, double loadAfter)
    {
        var (t, player) = Course();
        var there = t.World.Find(meets)!;
        // Found before the move and kept, because the triggers are read again after the runner has
        // replaced this scene.
        var screen = t.World.Find(fade)!.GetComponent<Animator>()!;
        var words = t.World.Find(fade + " Words")!;
        Assert.False(words.VisibleInHierarchy);

        player.Position = there.Position;
        var met = t.World.Time.NowPrecise;
        while (screen.Fired.Count == 0 && t.World.Time.NowPrecise - met < fadeAfter + 1) t.Step();
        // Also reached when no fade came: the loop gives up one second past the expected time, and
        // the range check below then fails.
        var faded = t.World.Time.NowPrecise;
        // Has to stay shorter than the smallest gap between fade and load, 0.5 s, or the course
        // would be gone before its words are looked at.
        t.StepSeconds(0.3);
        Assert.True(words.VisibleInHierarchy, $"{fade}'s words are not shown");
        while (t.World.ActiveSceneIndex == SceneIndices.Course && t.World.Time.NowPrecise - met < loadAfter + 1) t.Step();

        // Repeats of the fade trigger are accepted, any other trigger on this screen is not.
        Assert.Equal([UiTriggers.SceneFade], screen.Fired.Distinct());
        Assert.InRange(faded - met, fadeAfter, fadeAfter + 2 * t.FrameTime + 0.02);
        // The last scene record is the move to the runner, and its own time is used rather than
        // the clock after the loop.
        var load = t.TraceOf("scene").Last();
        Assert.Equal(SceneIndices.Runner, Convert.ToInt32(load["index"]));
        Assert.InRange(load.T - met, loadAfter, loadAfter + 2 * t.FrameTime + 0.02);
        Assert.Empty(t.Errors);
    }

    public static TheoryData<string, string> Sounds() => new()
    {
        // what the player meets (the first of its name), what sounds: the source and its clip
        { "Coin", "Player Senses gate" },
        { "Sound Pad", "Landing Sound wall" },
        { "Gong", "Gong fanfare" },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Meeting_a_coin_a_sound_pad_or_a_gong_plays_its_sound(string meets, string sound)
    {
        var audio = new RecordingAudioBackend();
        var (t, player) = Course(audio);
        // Drops what the load and the first half second played, so a match below comes from the
        // meeting.
        audio.Clear();

        player.Position = t.World.Find(meets)!.Position;
        t.Step(3);

        // Compares the beginning of the call's text, source then clip, and leaves whatever follows
        // it free.
        Assert.Contains(audio.Calls, c => c.StartsWith("play " + sound, StringComparison.Ordinal));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Running_through_a_skin_arch_flashes_it_and_shows_its_skin()
    {
        var (t, player) = Course();
        var arch = t.World.Find("Skin Arch")!;
        var blob = arch.Children.Single(c => c.Name == "Skin Blob");
        Assert.False(blob.VisibleInHierarchy);

        player.Position = arch.Position;
        t.Step(3);

        // Exactly these two triggers in this order; a contact that fired again within the three
        // frames would fail here.
        Assert.Equal([UiTriggers.SkinMarkerShow, "1on"], arch.GetComponent<Animator>()!.Fired);
        Assert.True(blob.VisibleInHierarchy);
    }

    [Fact]
    public void Completing_a_course_level_opens_both_menu_shortcuts()
    {
        var (t, player) = Course();
        // Starts from 1, so the 2 read at the end has to be written on reaching the goal.
        t.Store.SetInt("LevelPassed", 1);

        player.Position = t.World.Find("Goal")!.Position;
        t.Step(3);

        Assert.Equal(2, t.Store.GetInt("LevelPassed"));
        Assert.Empty(t.Errors);
    }
}
