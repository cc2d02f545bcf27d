/*
 * Supplies CourseBar with the trigger for bar 1; the rest is inherited.
 */
namespace Gatebreaker.Game.Props;

public sealed class barra1 : CourseBar { protected override string Trigger => PropTriggers.Bar(1); }
