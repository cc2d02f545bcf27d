using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Ui;

/// <summary>Sends whoever reaches its scene straight on to the runner.</summary>
public sealed class subir : Component
{
    protected override void OnStart() => World.LoadScene(SceneIndices.Runner);
}
