/*
 * Supplies LevelBar with the level arrow trigger for 6; the rest is inherited.
 */
namespace Gatebreaker.Game.Props;

public sealed class setabarralb6 : LevelBar { protected override string Trigger => PropTriggers.LevelArrow(6); }
