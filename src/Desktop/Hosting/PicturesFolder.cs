using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Desktop.Hosting;

/// <summary>Where F12 saves its screenshots: a Gatebreaker folder in the system's pictures folder.</summary>
public static class PicturesFolder
{
    public static string Default() =>
        For(DataFolder.CurrentSystem(), Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ReadIfPresent);

    /// <summary>
    /// The rule, a function of the system, its environment, the home folder and (on Linux) the
    /// user's XDG folders file: Pictures under the home folder on Windows and macOS; on Linux the
    /// XDG_PICTURES_DIR the desktop set (in the environment or in user-dirs.dirs), else ~/Pictures.
    /// </summary>
    public static string For(DesktopSystem system, Func<string, string?> environment, string home, Func<string, string?> readFile)
    {
        var pictures = system switch
        {
            DesktopSystem.Windows => DataFolder.Join(system, DataFolder.Rooted(system, environment("USERPROFILE")) ?? home, "Pictures"),
            DesktopSystem.MacOS => DataFolder.Join(system, home, "Pictures"),
            _ => LinuxPictures(environment, home, readFile),
        };
        return DataFolder.Join(system, pictures, DataFolder.TitleName);
    }

    private static string LinuxPictures(Func<string, string?> environment, string home, Func<string, string?> readFile)
    {
        if (DataFolder.Rooted(DesktopSystem.Linux, environment("XDG_PICTURES_DIR")) is { } set) return set;
        var config = DataFolder.Rooted(DesktopSystem.Linux, environment("XDG_CONFIG_HOME")) ?? DataFolder.Join(DesktopSystem.Linux, home, ".config");
        if (readFile(DataFolder.Join(DesktopSystem.Linux, config, "user-dirs.dirs")) is { } dirs)
        {
            foreach (var raw in dirs.Split('\n'))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                // The file's form is XDG_PICTURES_DIR="$HOME/Pictures" or an absolute path in quotes.
                var value = line["XDG_PICTURES_DIR=".Length..].Trim('"');
                if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
                // "$HOME/" alone means the desktop has no pictures folder: the home folder's own Pictures is the usual place.
                if (DataFolder.Rooted(DesktopSystem.Linux, value) is { } listed && listed.TrimEnd('/') != home.TrimEnd('/')) return listed;
            }
        }
        return DataFolder.Join(DesktopSystem.Linux, home, "Pictures");
    }

    private static string? ReadIfPresent(string path)
    {
        try
        {
            // The file is a handful of lines; anything larger, or no regular file, is not that file.
            return Reporting.Files.FileKind.NotAFile(path) is null ? Reporting.Files.BoundedFile.ReadText(path, 64 * 1024) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
