namespace Gatebreaker.Engine.Storage;

/// <summary>Where the game keeps its files on this machine.</summary>
public static class DataFolder
{
    public const string AppName = "gatebreaker";

    /// <summary>$XDG_DATA_HOME/gatebreaker, else ~/.local/share/gatebreaker.</summary>
    public static string Default() =>
        Resolve(Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The folder's mode: progress, the outbox and the logs are the player's own.</summary>
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates the folder (and those above it) readable by its owner alone; one that exists is left as it is.</summary>
    public static void Create(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, OwnerOnly);
    }

    /// <summary>
    /// Takes group and other users' access away from the game's own folder (the default one,
    /// which older versions made 0755); a folder the player named keeps the mode they gave it.
    /// </summary>
    public static void TightenDefault(string path)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(path) || path != Default()) return;
        if ((File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
    }

    /// <summary>The rule behind <see cref="Default"/>, given the variable and the home folder.</summary>
    public static string Resolve(string? xdgDataHome, string home)
    {
        // The XDG rules say a relative value is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            return Path.Combine(xdgDataHome, AppName);
        return Path.Combine(home, ".local", "share", AppName);
    }
}
