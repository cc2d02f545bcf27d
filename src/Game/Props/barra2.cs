/*
 * Supplies CourseBar with the trigger for bar 2; the rest is inherited.
 */
namespace Gatebreaker.Game.Props;

public sealed class barra2 : CourseBar { protected override string Trigger => PropTriggers.Bar(2); }
