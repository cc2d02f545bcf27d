using Gatebreaker.Reporting;

namespace Gatebreaker.Engine.Diagnostics;

/// <summary>The debug log: every line goes to standard error (unless silenced) and to subscribers.</summary>
public sealed class Log : IWarningLog
{
    private readonly TextWriter? echo;

    public Log(TextWriter? echo = null) => this.echo = echo;

    /// <summary>A log that only tells its subscribers; for tests and quiet runs.</summary>
    public static Log Quiet() => new(null);

    /// <summary>A log that also writes every line to standard error.</summary>
    public static Log ToStandardError() => new(Console.Error);

    public event Action<LogLine>? Line;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        echo?.WriteLine(level == LogLevel.Info ? message : $"{level.ToString().ToLowerInvariant()}: {message}");
        Line?.Invoke(new LogLine(level, message));
    }
}
