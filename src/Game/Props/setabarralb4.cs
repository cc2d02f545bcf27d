/*
 * Supplies LevelBar with the level arrow trigger for 4; the rest is inherited.
 */
namespace Gatebreaker.Game.Props;

public sealed class setabarralb4 : LevelBar { protected override string Trigger => PropTriggers.LevelArrow(4); }
