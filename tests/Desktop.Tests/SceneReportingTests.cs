using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Reporting;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Game.Analytics;

namespace Gatebreaker.Desktop.Tests;

/// <summary>Every shipped scene can be the first one loaded, so each starts both reporting clients.</summary>
public class SceneReportingTests
{
    private static readonly GameContent Content =
        GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), GameRunner.GameCatalog());

    public static TheoryData<int> Scenes => [.. Content.BuildList.Select(b => b.Index)];

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_scene_loaded_first_starts_the_social_sdk_and_the_analytics_client(int index)
    {
        var social = new RecordingSocialSdk();
        var analytics = new RecordingAnalyticsClient();
        // A new world and new recorders for each case keep the counts at zero until this scene
        // loads; scenes must be registered before one can be loaded by index.
        var world = new World(new WorldServices { Social = social, Analytics = analytics, Seed = 1 });
        Content.RegisterScenes(world);

        world.LoadSceneNow(index);
        world.Frame(1f / 60);

        Assert.Single(world.All<FACE>());
        Assert.Equal((1, true), (social.Initializations, social.IsInitialized));
        Assert.Equal(1, analytics.Initializations);
    }
}
