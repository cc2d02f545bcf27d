/*
 * Supplies CourseBar with the trigger for bar 9; the rest is inherited.
 */
namespace Gatebreaker.Game.Props;

public sealed class barra9 : CourseBar { protected override string Trigger => PropTriggers.Bar(9); }
