using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Analytics;

/// <summary>On the player's way: a contact by "Player" logs "fb_mobile_level_achieved" with "fb_level" = "level".</summary>
public sealed class levelcomplete : Component
{
    protected override void OnTriggerContact(SceneObject other)
    {
        if (other.Tag == AnalyticsTags.Player) LogAchieveLevelEvent(AppEventNames.LevelParameterText);
    }

    public void LogAchieveLevelEvent(string level) =>
        AppEvents.LogWithParameter(World.Social, AppEventNames.LevelAchieved, AppEventNames.LevelParameter, level);
}
