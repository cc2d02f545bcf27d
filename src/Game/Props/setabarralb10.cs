/*
 * Supplies LevelBar with the level arrow trigger for 10, built on each read.
 */
namespace Gatebreaker.Game.Props;

public sealed class setabarralb10 : LevelBar { protected override string Trigger => PropTriggers.LevelArrow(10); }
