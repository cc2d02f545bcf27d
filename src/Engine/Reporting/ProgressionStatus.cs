/*
 * Tells whether a progression step began, was completed or failed.
 */
namespace Gatebreaker.Engine.Reporting;

public enum ProgressionStatus { Start, Complete, Fail }
