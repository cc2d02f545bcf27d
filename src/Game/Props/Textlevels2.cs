#nullable disable
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>
/// The level text that opens a stretch: its `flag` goes, the text moves on, two things start,
/// confetti flies and four more start.
/// </summary>
public sealed class Textlevels2 : TagMarker
{
    public Animator animator;
    public Animator animator2;
    public Animator animator3;
    public Animator animator4;
    public Animator animator5;
    public Animator animator6;
    public Animator animator7;
    public Animator animator8;
    public SceneObject flag;

    protected override string MarkerTag => PropTags.Player2;

    public void PlayJogo()
    {
        animator.Fire(PropTriggers.Advance);
        animator2.Fire(PropTriggers.Begin);
        animator3.Fire(PropTriggers.Begin);
        animator4.Fire(PropTriggers.Confetti);
        animator5.Fire(PropTriggers.Begin);
        animator6.Fire(PropTriggers.Begin);
        animator7.Fire(PropTriggers.Begin);
        animator8.Fire(PropTriggers.Begin);
    }

    protected override void OnMarked()
    {
        RemoveRequired(flag, nameof(flag));
        PlayJogo();
    }
}
