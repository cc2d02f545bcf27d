/*
 * Supplies LevelBar with the level arrow trigger for 5; the rest is inherited.
 */
namespace Gatebreaker.Game.Props;

public sealed class setabarralb5 : LevelBar { protected override string Trigger => PropTriggers.LevelArrow(5); }
