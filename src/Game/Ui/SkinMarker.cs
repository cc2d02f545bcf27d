#nullable disable
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Ui;

/// <summary>A skin marker on the course: lights up each time the course player passes it.</summary>
public abstract class SkinMarker : Component
{
    public Animator animator;

    /// <summary>The member's own trigger, fired after "in".</summary>
    protected abstract string Trigger { get; }

    protected override void OnTriggerContact(SceneObject other)
    {
        if (other.Tag != UiTags.Player2) return;
        animator.Fire(UiTriggers.SkinMarkerShow);
        animator.Fire(Trigger);
    }
}

public sealed class ativarskins : SkinMarker { protected override string Trigger => "1on"; }

public sealed class ativarskins1 : SkinMarker { protected override string Trigger => "2on"; }

public sealed class ativarskins2 : SkinMarker { protected override string Trigger => "3on"; }

public sealed class ativarskins3 : SkinMarker { protected override string Trigger => "4on"; }
