/*
 * Supplies LevelBar with the level arrow trigger for 9; the rest is inherited.
 */
namespace Gatebreaker.Game.Props;

public sealed class setabarralb9 : LevelBar { protected override string Trigger => PropTriggers.LevelArrow(9); }
