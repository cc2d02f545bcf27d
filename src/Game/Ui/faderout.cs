#nullable disable
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Timing;

namespace Gatebreaker.Game.Ui;

/// <summary>Anything that falls in fades the screen and goes back to the runner.</summary>
public sealed class faderout : Component
{
    public Animator animator;

    protected override void OnTriggerContact(SceneObject other)
    {
        PlayJogo();
        StartSequence(Out());
    }

    public void PlayJogo() => animator.Fire(UiTriggers.SceneFade);

    private IEnumerator<Wait> Out()
    {
        yield return Wait.Seconds(0.5);
        World.LoadScene(SceneIndices.Runner);
    }
}
