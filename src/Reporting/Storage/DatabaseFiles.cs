using Gatebreaker.Reporting.Files;

namespace Gatebreaker.Reporting.Storage;

/// <summary>
/// Makes way for an SQLite file of the data folder before it is opened: whatever stands where
/// the file or its logs belong and is no file (a folder, a FIFO, a device), or cannot be opened,
/// is moved aside by itself, so a healthy database is never set aside for its log's sake. A new
/// file is made readable by its owner alone, and so are the logs SQLite makes beside it.
/// </summary>
internal static class DatabaseFiles
{
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    /// <param name="path">The database file.</param>
    /// <param name="what">How the messages name the file: "settings file", "analytics outbox".</param>
    /// <param name="warn">Says what was moved aside, and where to.</param>
    public static void Prepare(string path, string what, Action<string> warn)
    {
        // The database itself is not opened here: closing a descriptor of it would drop the locks
        // SQLite holds on it in this process. One it cannot open is set aside on its error.
        if (FileKind.NotAFile(path) is { } kind && kind != FileKind.Missing)
        {
            var aside = DamagedFiles.MoveAside(path);
            warn($"{what} {path} is {kind}, not a database; moved it to {Path.GetFileName(aside)} and started an empty one");
        }
        foreach (var suffix in Companions)
        {
            var companion = path + suffix;
            // SQLite locks the shared-memory file: only its kind is looked at.
            if (Unusable(companion, open: suffix != "-shm") is not { } why) continue;
            var aside = DamagedFiles.MoveAside(companion);
            warn($"the log {companion} of the {what} {why}; moved it to {Path.GetFileName(aside)} (the database itself is kept)");
        }
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(path))
        {
            // SQLite gives its files the mode of the database: 0600 here makes its logs 0600 too.
            using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly })) { }
        }
        else if ((File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
    }

    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static string? Unusable(string path, bool open)
    {
        var kind = FileKind.NotAFile(path);
        if (kind == FileKind.Missing) return null;
        if (kind is not null) return $"is {kind}, not a file";
        if (!open) return null;
        try
        {
            using (File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be opened ({e.Message})";
        }
    }
}
