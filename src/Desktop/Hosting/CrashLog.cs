using System.Globalization;
using System.Text;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Desktop.Hosting;

/// <summary>
/// What an unhandled exception on any thread leaves behind: <c>crash-TIME.log</c> in the data
/// folder with the exception, its stack and the last log lines, one line on standard error naming
/// the file, and a non-zero exit. Stored settings need nothing here: every write is committed as
/// it is made.
/// </summary>
public sealed class CrashLog
{
    /// <summary>How many of the latest log lines a crash log keeps.</summary>
    public const int KeptLines = 200;

    private readonly Queue<string> recent = new();
    private readonly TextWriter stderr;
    private int crashed;

    public CrashLog(string folder, TextWriter stderr)
    {
        Folder = folder;
        this.stderr = stderr;
    }

    /// <summary>Where the crash log goes: the data folder of the run (set once the options are read).</summary>
    public string Folder { get; set; }

    /// <summary>Keeps a log line for the crash log; safe from any thread.</summary>
    public void Record(LogLine line)
    {
        var text = line.Level == LogLevel.Info ? line.Message : $"{line.Level.ToString().ToLowerInvariant()}: {line.Message}";
        lock (recent)
        {
            recent.Enqueue(text);
            while (recent.Count > KeptLines) recent.Dequeue();
        }
    }

    /// <summary>Hears every unhandled exception of the process from now on.</summary>
    public void Install() => AppDomain.CurrentDomain.UnhandledException += (_, e) => Crash(e.ExceptionObject);

    private void Crash(object exception)
    {
        // A second thread failing while the first is written waits for the exit.
        if (Interlocked.Exchange(ref crashed, 1) == 1)
        {
            Thread.Sleep(Timeout.Infinite);
            return;
        }
        var path = Write(exception, DateTime.UtcNow);
        try
        {
            stderr.WriteLine(path is null
                ? $"gatebreaker: crashed, and no crash log could be written: {exception}"
                : $"gatebreaker: crashed; see {path}");
            stderr.Flush();
        }
        catch (IOException)
        {
            // Nowhere left to say it; the file holds it.
        }
        Environment.Exit(ExitCodes.Crashed);
    }

    /// <summary>Writes the crash log (to the temporary folder when the data folder refuses it); null when nothing could be written.</summary>
    public string? Write(object exception, DateTime utc)
    {
        var text = new StringBuilder();
        text.Append("gatebreaker crashed at ").Append(utc.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)).AppendLine(" UTC");
        text.Append("version: ").AppendLine(GameVersion.Text);
        text.Append("thread: ").AppendLine(Thread.CurrentThread.Name ?? $"#{Environment.CurrentManagedThreadId}");
        text.AppendLine();
        text.AppendLine(exception.ToString());
        text.AppendLine();
        string[] lines;
        lock (recent) lines = [.. recent];
        text.Append("last ").Append(lines.Length).AppendLine(" log lines:");
        foreach (var line in lines) text.AppendLine(line);

        var name = $"crash-{utc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.log";
        foreach (var folder in new[] { Folder, Path.GetTempPath() })
        {
            try
            {
                DataFolder.Create(folder);
                var path = Path.Combine(folder, name);
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var file = new StreamWriter(path, options)) file.Write(text.ToString());
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // Try the next place.
            }
        }
        return null;
    }
}
