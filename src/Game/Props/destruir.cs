#nullable disable
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>Takes its `flag` away when the player's body passes.</summary>
public sealed class destruir : TagMarker
{
    public SceneObject flag;

    protected override string MarkerTag => PropTags.Player;

    protected override void OnMarked() => RemoveRequired(flag, nameof(flag));
}
