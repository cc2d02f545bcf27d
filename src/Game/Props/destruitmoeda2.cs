#nullable disable
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>A stickman's hit box: a bullet ("bala") takes `stickman` away.</summary>
public sealed class destruitmoeda2 : TagMarker
{
    public SceneObject stickman;

    protected override string MarkerTag => PropTags.Bullet;

    protected override void OnMarked() => RemoveRequired(stickman, nameof(stickman));
}
