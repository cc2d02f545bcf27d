/*
 * The steps a level attempt reports.
 */
namespace Gatebreaker.Reporting;

/// <summary>
/// SessionCount matches these names as text; renaming one miscounts kept events.
/// </summary>
public enum ProgressionStatus { Start, Complete, Fail }
