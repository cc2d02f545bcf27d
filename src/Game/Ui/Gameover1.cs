#nullable disable
using System.Numerics;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Timing;

namespace Gatebreaker.Game.Ui;

/// <summary>The course's end: jumps out of the way at once, fades a long while later, back to the runner.</summary>
public sealed class Gameover1 : Component
{
    public static readonly Vector3 Parked = new(1635, 48, -179);

    public Animator animator;

    protected override void OnTriggerContact(SceneObject other)
    {
        if (other.Tag != UiTags.Player) return;
        Object.Position = Parked;
        StartSequence(Finish());
    }

    public void PlayJogo() => animator.Fire(UiTriggers.SceneFade);

    private IEnumerator<Wait> Finish()
    {
        yield return Wait.Seconds(14.1);
        PlayJogo();
        yield return Wait.Seconds(0.5);
        World.LoadScene(SceneIndices.Runner);
    }
}
