/*
 * A WanderingSpinner whose interval is fixed at 3 by the constructor.
 */
namespace Gatebreaker.Game.Props;

public sealed class girar2 : WanderingSpinner { public girar2() : base(interval: 3) { } }
