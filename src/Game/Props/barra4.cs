/*
 * Supplies CourseBar with the trigger for bar 4; the rest is inherited.
 */
namespace Gatebreaker.Game.Props;

public sealed class barra4 : CourseBar { protected override string Trigger => PropTriggers.Bar(4); }
