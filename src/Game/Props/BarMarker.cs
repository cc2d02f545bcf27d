#nullable disable
using Gatebreaker.Engine.Animation;

namespace Gatebreaker.Game.Props;

/// <summary>
/// A bar marker: fires its one trigger on `animator` whenever an object of its tag passes. The
/// course's progress bar (`barra1` ... `barra11`) and the level arrows (`setabarralb3` ...
/// `setabarralb10`) are its members; each supplies only its trigger.
/// </summary>
public abstract class BarMarker : TagMarker
{
    public Animator animator;

    protected abstract string Trigger { get; }

    public void PlayJogo() => animator.Fire(Trigger);

    protected override void OnMarked()
    {
        PlayJogo();
        AfterPlay();
    }

    /// <summary>What a member does after its trigger; nothing for most.</summary>
    protected virtual void AfterPlay() { }
}

/// <summary>The course's progress bar, moved on by the player's body.</summary>
public abstract class CourseBar : BarMarker
{
    protected sealed override string MarkerTag => PropTags.Player;
}

/// <summary>The level arrows, moved on by the player's sensor.</summary>
public abstract class LevelBar : BarMarker
{
    protected sealed override string MarkerTag => PropTags.Player2;
}
