#nullable disable
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Timing;

namespace Gatebreaker.Game.Ui;

/// <summary>Caught by a stickman: fade, take the two flags away, back to the runner.</summary>
public sealed class GameOverr : Component
{
    public SceneObject flag1;
    public SceneObject flag2;
    public Animator animator;

    protected override void OnTriggerContact(SceneObject other)
    {
        // Every catch starts its own sequence; the first to finish changes the scene.
        if (other.Tag == UiTags.Stickman) StartSequence(Caught());
    }

    public void PlayJogo() => animator.Fire(UiTriggers.SceneFade);

    private IEnumerator<Wait> Caught()
    {
        yield return Wait.Seconds(0.01);
        PlayJogo();
        yield return Wait.Seconds(1.3);
        World.Remove(SceneRefs.Required(flag1, nameof(flag1)));
        World.Remove(SceneRefs.Required(flag2, nameof(flag2)));
        World.LoadScene(SceneIndices.Runner);
    }
}
