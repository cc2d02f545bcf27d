#nullable disable
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Ui;

/// <summary>One face of the skin menu: shows it and remembers it as the chosen skin.</summary>
public abstract class SkinChoice : Component
{
    public Animator animator;
    private int skin = 1;

    /// <summary>The skin this member chooses, 1 to 5.</summary>
    protected abstract int Number { get; }

    public void PlayMain()
    {
        animator.Fire(UiTriggers.Cara(Number));
        skin = Number;
        World.Store.SetInt(StoredKeys.LastSkin, skin);
    }
}

public sealed class skin1 : SkinChoice { protected override int Number => 1; }

public sealed class skin2 : SkinChoice { protected override int Number => 2; }

public sealed class skin3 : SkinChoice { protected override int Number => 3; }

public sealed class skin4 : SkinChoice { protected override int Number => 4; }

public sealed class skin5 : SkinChoice { protected override int Number => 5; }
