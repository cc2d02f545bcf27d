#nullable disable
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>
/// A marker on the player's way that fires its triggers on `animator` and takes its `flag`
/// away: the checkpoints (`check`, `check1`, `check2`) and the end (`fim`, `fim1`). Each member
/// supplies its triggers.
/// </summary>
public abstract class FlagMarker : TagMarker
{
    public Animator animator;
    public SceneObject flag;

    protected sealed override string MarkerTag => PropTags.Player;

    /// <summary>The triggers <see cref="PlayJogo"/> fires, in order.</summary>
    protected abstract string[] Triggers { get; }

    public void PlayJogo()
    {
        foreach (var trigger in Triggers) animator.Fire(trigger);
    }

    protected override void OnMarked()
    {
        PlayJogo();
        RemoveRequired(flag, nameof(flag));
    }
}
