#nullable disable
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>The shooter's tripwire: the player's sensor sets off the shot, and its `flag` goes.</summary>
public sealed class atirandoo : TagMarker
{
    public Animator atirar;
    public SceneObject flag;

    protected override string MarkerTag => PropTags.Player2;

    protected override void OnMarked()
    {
        atirar.Fire(PropTriggers.Shoot);
        RemoveRequired(flag, nameof(flag));
    }
}
