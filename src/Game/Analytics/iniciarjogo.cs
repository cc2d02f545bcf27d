/*
 * Sends a bare app event, without value or parameters, at the start step and again on each call of
 * its public method.
 */
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Analytics;

/// <summary>Logs "StartGame" when its scene starts.</summary>
public sealed class iniciarjogo : Component
{
    protected override void OnStart() => LogStartGameEvent();

    public void LogStartGameEvent() => AppEvents.LogBare(World.Social, AppEventNames.StartGame);
}
