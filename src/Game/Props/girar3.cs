/*
 * A WanderingSpinner whose interval is fixed at 2 by the constructor.
 */
namespace Gatebreaker.Game.Props;

public sealed class girar3 : WanderingSpinner { public girar3() : base(interval: 2) { } }
