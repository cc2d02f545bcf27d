/*
 * Supplies CourseBar with the trigger for bar 7; the rest is inherited.
 */
namespace Gatebreaker.Game.Props;

public sealed class barra7 : CourseBar { protected override string Trigger => PropTriggers.Bar(7); }
