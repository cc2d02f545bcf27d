#nullable disable
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>A level text: when the player's sensor passes, its `flag` goes, then the text moves on.</summary>
public sealed class Textlevels : TagMarker
{
    public Animator animator;
    public SceneObject flag;

    protected override string MarkerTag => PropTags.Player2;

    public void PlayJogo() => animator.Fire(PropTriggers.Advance);

    protected override void OnMarked()
    {
        RemoveRequired(flag, nameof(flag));
        PlayJogo();
    }
}
