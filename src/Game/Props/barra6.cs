/*
 * Supplies CourseBar with the trigger for bar 6; the rest is inherited.
 */
namespace Gatebreaker.Game.Props;

public sealed class barra6 : CourseBar { protected override string Trigger => PropTriggers.Bar(6); }
