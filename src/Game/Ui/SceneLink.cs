using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Timing;

namespace Gatebreaker.Game.Ui;

/// <summary>A way to another scene of our own (the runner's give-up to the game-over screen), after a fade's worth of wait.</summary>
public sealed class SceneLink : Component
{
    /// <summary>Seconds between the press and the load, so the fade bound beside it can play.</summary>
    public float delay;

    public void Go(int sceneIndex) => StartSequence(Load(sceneIndex));

    private IEnumerator<Wait> Load(int sceneIndex)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        World.LoadScene(sceneIndex);
    }
}
