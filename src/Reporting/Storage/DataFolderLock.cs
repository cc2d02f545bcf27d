using System.Globalization;

namespace Gatebreaker.Reporting.Storage;

/// <summary>
/// One running copy of the game to a data folder: <c>gatebreaker.lock</c> in it holds the
/// process id of the copy that has it, under a lock of the system's that ends with that
/// process, however it ends, so a later copy takes over from one that was killed. A second copy
/// meanwhile is refused before it touches any file of the folder: it would fold in, and delete,
/// the first copy's live journals.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "gatebreaker.lock";

    private readonly FileStream file;

    private DataFolderLock(FileStream file) => this.file = file;

    /// <summary>
    /// Takes the folder (creating it); throws <see cref="DataFolderInUseException"/> when another
    /// running copy has it, and IOException or UnauthorizedAccessException when nothing can be written there.
    /// </summary>
    public static DataFolderLock Take(string dataDir, Action<string> warn)
    {
        DataFolder.Create(dataDir);
        var path = Path.Combine(dataDir, FileName);
        if (Files.FileKind.NotAFile(path) is { } kind && kind != Files.FileKind.Missing)
        {
            var aside = DamagedFiles.MoveAside(path);
            warn($"the lock file {path} was {kind}, not a file; moved it to {Path.GetFileName(aside)}");
        }
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.ReadWrite | FileShare.Delete, BufferSize = 0 };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        FileStream file;
        try
        {
            file = new FileStream(path, options);
        }
        catch (UnauthorizedAccessException e) when (DamagedFiles.Exists(path))
        {
            // Not ours to open (another user's, or its mode taken away): set aside, as any unusable file.
            var aside = DamagedFiles.MoveAside(path);
            warn($"the lock file {path} cannot be opened ({e.Message}); moved it to {Path.GetFileName(aside)}");
            file = new FileStream(path, options);
        }
        try
        {
            try
            {
                // A record lock on the first byte: the system drops it when the holder's process ends.
                // (.NET has no such lock on macOS: there the folder is not guarded.)
                if (!OperatingSystem.IsMacOS()) file.Lock(0, 1);
            }
            catch (IOException)
            {
                throw new DataFolderInUseException(dataDir, Holder(file));
            }
            file.SetLength(0);
            file.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            // A lock file left from before opens in a folder that takes no new file: every store would fail in its own words.
            var probe = Path.Combine(dataDir, $"{FileName}.{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return new DataFolderLock(file);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private static int? Holder(FileStream file)
    {
        try
        {
            var bytes = new byte[32];
            file.Position = 0;
            var read = file.Read(bytes);
            return int.TryParse(System.Text.Encoding.ASCII.GetString(bytes, 0, read).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => file.Dispose();
}

/// <summary>The data folder is held by another running copy of the game.</summary>
public sealed class DataFolderInUseException(string dataDir, int? holder)
    : IOException($"the data folder {dataDir} is in use by another running copy of the game{(holder is { } pid ? $" (process {pid})" : "")}: close it first, or give this one another --data-dir")
{
    public int? Holder { get; } = holder;
}
