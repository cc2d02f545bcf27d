using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Analytics;

/// <summary>Initialises the analytics client at the start step of each scene that carries it.</summary>
public sealed class GAManager : Component
{
    protected override void OnStart() => World.Analytics.Initialize();
}
