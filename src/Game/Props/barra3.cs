/*
 * Supplies CourseBar with the trigger for bar 3; the rest is inherited.
 */
namespace Gatebreaker.Game.Props;

public sealed class barra3 : CourseBar { protected override string Trigger => PropTriggers.Bar(3); }
