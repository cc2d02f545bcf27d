using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Ui;

internal static class SceneRefs
{
    /// <summary>The engine ignores removing nothing; a reference the scene left empty is still its fault.</summary>
    public static SceneObject Required(SceneObject reference, string field) =>
        reference ?? throw new SceneError($"{field} is not set");
}
