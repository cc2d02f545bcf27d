/*
 * Tags each log line; Log echoes the lower-cased member name as prefix, except Info's.
 */
namespace Gatebreaker.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }
