namespace Gatebreaker.Reporting.Storage;

/// <summary>The desktop systems the game is built for, each with its own places for a program's files.</summary>
public enum DesktopSystem
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>Where the game keeps its files on this machine.</summary>
public static class DataFolder
{
    public const string AppName = "gatebreaker";

    /// <summary>The folder's name where the system's own folders are title case (Windows, macOS).</summary>
    public const string TitleName = "Gatebreaker";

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

    public static DesktopSystem CurrentSystem() =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows
        : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS
        : DesktopSystem.Linux;

    /// <summary>This machine's data folder for the game.</summary>
    public static string Default() =>
        For(CurrentSystem(), Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The rule behind <see cref="Default"/>, a function of the system, its environment and the
    /// home folder only: %APPDATA%\Gatebreaker on Windows, ~/Library/Application Support/Gatebreaker
    /// on macOS, the XDG data folder elsewhere.
    /// </summary>
    public static string For(DesktopSystem system, Func<string, string?> environment, string home) => system switch
    {
        DesktopSystem.Windows => Join(system, Rooted(system, environment("APPDATA")) ?? Join(system, home, "AppData", "Roaming"), TitleName),
        DesktopSystem.MacOS => Join(system, home, "Library", "Application Support", TitleName),
        _ => Resolve(environment("XDG_DATA_HOME"), home),
    };

    /// <summary>The Linux rule: $XDG_DATA_HOME/gatebreaker, else ~/.local/share/gatebreaker.</summary>
    public static string Resolve(string? xdgDataHome, string home)
    {
        // The XDG rules say a relative value is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            return Path.Combine(xdgDataHome, AppName);
        return Path.Combine(home, ".local", "share", AppName);
    }

    /// <summary>The value when it is an absolute path on that system, else null.</summary>
    public static string? Rooted(DesktopSystem system, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (system != DesktopSystem.Windows) return path.StartsWith('/') ? path : null;
        // C:\..., C:/... or \\server\share: a drive-relative or folder-relative value is no place.
        var drive = path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/';
        return drive || path.StartsWith(@"\\", StringComparison.Ordinal) ? path : null;
    }

    /// <summary>Joins with that system's separator, whatever system this runs on.</summary>
    public static string Join(DesktopSystem system, params string[] parts)
    {
        var separator = system == DesktopSystem.Windows ? '\\' : '/';
        var joined = parts[0].TrimEnd('/', separator);
        for (var i = 1; i < parts.Length; i++) joined += separator + parts[i].Trim(separator);
        return joined;
    }
}
