using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Game.Course;
using Gatebreaker.Game.Ui;
using Gatebreaker.Testing;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The three ways the shipped course ends a visit, met as a player meets them: the player is put
/// where the stickman, the pit or the finish arch is, and the fade shows its words before the runner comes back.
/// </summary>
public sealed class CourseEndingsTests
{
    private static readonly GameContent Content = GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog());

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
        var t = new TestWorld();
        Content.RegisterScenes(t.World);
        t.Load(SceneIndices.Course);
        t.StepSeconds(0.5);
        var player = t.World.FindComponent<CoursePlayer>()!.Object;
        var there = t.World.Find(meets)!;
        var screen = t.World.Find(fade)!.GetComponent<Animator>()!;
        var words = t.World.Find(fade + " Words")!;
        Assert.False(words.VisibleInHierarchy);

        player.Position = there.Position;
        var met = t.World.Time.NowPrecise;
        while (screen.Fired.Count == 0 && t.World.Time.NowPrecise - met < fadeAfter + 1) t.Step();
        var faded = t.World.Time.NowPrecise;
        t.StepSeconds(0.3);
        Assert.True(words.VisibleInHierarchy, $"{fade}'s words are not shown");
        while (t.World.ActiveSceneIndex == SceneIndices.Course && t.World.Time.NowPrecise - met < loadAfter + 1) t.Step();

        Assert.Equal([UiTriggers.Jogo], screen.Fired.Distinct());
        Assert.InRange(faded - met, fadeAfter, fadeAfter + 2 * t.FrameTime + 0.02);
        var load = t.TraceOf("scene").Last();
        Assert.Equal(SceneIndices.Runner, Convert.ToInt32(load["index"]));
        Assert.InRange(load.T - met, loadAfter, loadAfter + 2 * t.FrameTime + 0.02);
        Assert.Empty(t.Errors);
    }
}
