#nullable disable
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>A level text that only takes its `flag` away when the player's sensor passes.</summary>
public sealed class Textlevels1 : TagMarker
{
    public SceneObject flag;

    protected override string MarkerTag => PropTags.Player2;

    protected override void OnMarked() => RemoveRequired(flag, nameof(flag));
}
