/*
 * Supplies CourseBar with the trigger for bar 8; the rest is inherited.
 */
namespace Gatebreaker.Game.Props;

public sealed class barra8 : CourseBar { protected override string Trigger => PropTriggers.Bar(8); }
