#nullable disable
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>
/// A coin the player's sensor takes: `moeda` goes and `mais` plays its "+" pop, again on every
/// pass, coin or no coin. `destruitmoeda` and `destruitmoeda1` are its members.
/// </summary>
public abstract class CoinTaker : TagMarker
{
    public SceneObject moeda;
    public Animator mais;

    protected sealed override string MarkerTag => PropTags.Player2;

    protected sealed override void OnMarked()
    {
        RemoveRequired(moeda, nameof(moeda));
        mais.Fire(PropTriggers.Play);
    }
}
