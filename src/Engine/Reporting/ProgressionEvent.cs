/*
 * Carries one progression send by value; equal fields make equal events.
 */
using Gatebreaker.Reporting;

namespace Gatebreaker.Engine.Reporting;

public readonly record struct ProgressionEvent(ProgressionStatus Status, string Progression1, string Progression2);
