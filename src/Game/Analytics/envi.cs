using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Analytics;

/// <summary>A button's level achieved: the scene binds the button to <see cref="LogAchieveLevelEvent"/> with the level text to pass.</summary>
public sealed class envi : Component
{
    public void LogAchieveLevelEvent(string level) =>
        AppEvents.LogWithParameter(World.Social, AppEventNames.LevelAchieved, AppEventNames.LevelParameter, level);
}
