using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>Puts its object at its fixed start place when the scene starts (a placement, not a move).</summary>
public sealed class posiinicial : Component
{
    protected override void OnStart() => Object.Position = PropPlaces.InitialPosition;
}
