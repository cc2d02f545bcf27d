/*
 * Supplies LevelBar with the level arrow trigger for 8; the rest is inherited.
 */
namespace Gatebreaker.Game.Props;

public sealed class setabarralb8 : LevelBar { protected override string Trigger => PropTriggers.LevelArrow(8); }
