/*
 * Supplies LevelBar with the level arrow trigger for 3; the rest is inherited.
 */
namespace Gatebreaker.Game.Props;

public sealed class setabarralb3 : LevelBar { protected override string Trigger => PropTriggers.LevelArrow(3); }
