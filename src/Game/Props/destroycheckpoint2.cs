#nullable disable
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>Once the player's sensor passes, the marker takes itself out of the way; `flag` is only the scene's note.</summary>
public sealed class destroycheckpoint2 : TagMarker
{
    public SceneObject flag;

    protected override string MarkerTag => PropTags.Player2;

    protected override void OnMarked() => Object.Position = PropPlaces.Parked;
}
