/*
 * Supplies LevelBar with the level arrow trigger for 7; the rest is inherited.
 */
namespace Gatebreaker.Game.Props;

public sealed class setabarralb7 : LevelBar { protected override string Trigger => PropTriggers.LevelArrow(7); }
