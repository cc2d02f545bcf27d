using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Analytics;

/// <summary>
/// Starts the social SDK (or tells it the app is active again) each time its scene is created,
/// and gives it the visibility callback: the only place that sets the time scale, so hiding the
/// window stops game time and showing it runs it again.
/// </summary>
public sealed class FACE : Component
{
    protected override void OnCreate()
    {
        if (World.Social.IsInitialized)
        {
            World.Social.ActivateApp();
            return;
        }
        World.Social.Initialize(InitCallback, OnGameShown);
    }

    private void InitCallback()
    {
        if (World.Social.IsInitialized) World.Social.ActivateApp();
        else World.Log.Warning("Failed to initialise the social SDK");
    }

    private void OnGameShown(bool isGameShown) => World.TimeScale = isGameShown ? 1 : 0;
}
