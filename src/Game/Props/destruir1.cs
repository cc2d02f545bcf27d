#nullable disable
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>A breakable: the player's body leaves a copy of `destruido` (the debris) where it stands, and `flag` goes.</summary>
public sealed class destruir1 : TagMarker
{
    public SceneObject flag;
    public SceneObject destruido;

    protected override string MarkerTag => PropTags.Player;

    protected override void OnMarked()
    {
        var template = destruido ?? throw new SceneError($"{nameof(destruido)} is not set");
        World.Copy(template, Object.Position, Object.Rotation);
        RemoveRequired(flag, nameof(flag));
    }
}
