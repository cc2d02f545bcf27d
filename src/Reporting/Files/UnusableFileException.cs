namespace Gatebreaker.Reporting.Files;

/// <summary>
/// A file the game will not read: no regular file, too big, or text that is not UTF-8. The message
/// says what is wrong (without the path: the caller names the file its own way); <see cref="Line"/>
/// and <see cref="Column"/> say where, when a place in the text is to blame.
/// </summary>
public sealed class UnusableFileException(string message, long? line = null, long? column = null) : IOException(message)
{
    public long? Line { get; } = line;

    public long? Column { get; } = column;
}
