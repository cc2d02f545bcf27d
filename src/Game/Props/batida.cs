#nullable disable
using Gatebreaker.Engine.Animation;

namespace Gatebreaker.Game.Props;

/// <summary>Where the hammer lands: each blow fires "on2" on `btn`.</summary>
public sealed class batida : TagMarker
{
    public Animator btn;

    protected override string MarkerTag => PropTags.Hammer;

    /// <summary>The same blow, for a button or an animation event.</summary>
    public void teco() => btn.Fire(PropTriggers.Blow);

    protected override void OnMarked() => btn.Fire(PropTriggers.Blow);
}
