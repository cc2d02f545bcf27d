#nullable disable
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>A level text that moves on first and takes its `flag` away after.</summary>
public sealed class Textlevels3 : TagMarker
{
    public Animator animator;
    public SceneObject flag;

    protected override string MarkerTag => PropTags.Player2;

    public void PlayJogo() => animator.Fire(PropTriggers.Advance);

    protected override void OnMarked()
    {
        PlayJogo();
        RemoveRequired(flag, nameof(flag));
    }
}
