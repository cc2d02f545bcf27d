#nullable disable
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>
/// A glass that counts the player's passes. While the count is exactly 1 it shrinks and walks
/// off on every frame (both triggers again each frame, `flag` taken away); a second pass ends it.
/// </summary>
public sealed class vidro : TagMarker
{
    public int vida;
    public Animator encolher;
    public Animator andar;
    public SceneObject flag;

    protected override string MarkerTag => PropTags.Player2;

    protected override void OnMarked() => vida += 1;

    protected override void OnFrame()
    {
        if (vida != 1) return;
        encolher.Fire(PropTriggers.Play);
        andar.Fire(PropTriggers.Walk);
        RemoveRequired(flag, nameof(flag));
    }
}
