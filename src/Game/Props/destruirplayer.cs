#nullable disable
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>Removes `player` when an object given no tag enters.</summary>
public sealed class destruirplayer : TagMarker
{
    public SceneObject player;

    protected override string MarkerTag => PropTags.Untagged;

    protected override void OnMarked() => RemoveRequired(player, nameof(player));
}
