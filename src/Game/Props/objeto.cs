#nullable disable
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>Places one copy of `missil` where it stands, each time its object enters a scene.</summary>
public sealed class objeto : Component
{
    public SceneObject missil;

    protected override void OnStart() =>
        World.Copy(missil ?? throw new SceneError($"{nameof(missil)} is not set"), Object.Position, Object.Rotation);
}
