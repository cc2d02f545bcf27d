/*
 * Supplies CourseBar with the trigger for bar 5; the rest is inherited.
 */
namespace Gatebreaker.Game.Props;

public sealed class barra5 : CourseBar { protected override string Trigger => PropTriggers.Bar(5); }
