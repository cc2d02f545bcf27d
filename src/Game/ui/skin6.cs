using Gatebreaker.Engine;

namespace Gatebreaker.Game.Ui;

/// <summary>The skin menu's reset: forgets the respawn point and a few old keys, keeps the skin, back to the runner.</summary>
public sealed class skin6 : Component
{
    public void PlayMain()
    {
        foreach (var key in UiKeys.SkinReset) World.Store.Delete(key);
        World.LoadScene(SceneIndices.Runner);
    }
}
