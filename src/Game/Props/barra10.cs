/*
 * Supplies CourseBar with the trigger for bar 10, built on each read.
 */
namespace Gatebreaker.Game.Props;

public sealed class barra10 : CourseBar { protected override string Trigger => PropTriggers.Bar(10); }
