using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Analytics;

/// <summary>On the player's way: a contact by "Player" logs "Start game".</summary>
public sealed class startgame : Component
{
    protected override void OnTriggerContact(SceneObject other)
    {
        if (other.Tag == AnalyticsTags.Player) LogStartGameEvent();
    }

    public void LogStartGameEvent() => AppEvents.LogBare(World.Social, AppEventNames.StartGameSpaced);
}
