using System.Globalization;

namespace Gatebreaker.Reporting.Storage;

/// <summary>
/// Sets aside a file of the data folder that cannot be used (damaged, unreadable, or a folder or
/// a special file where a file belongs) under a timestamped name beside it, so nothing in it is
/// lost and the game can start a fresh one.
/// </summary>
public static class DamagedFiles
{
    /// <summary>Moves whatever is at <paramref name="path"/> (a file, a folder, a FIFO) aside; returns the new path.</summary>
    public static string MoveAside(string path)
    {
        var aside = AsideName(path);
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
        return aside;
    }

    /// <summary>path.damaged-YYYYMMDD-HHMMSS, with -2, -3, ... when that is taken.</summary>
    public static string AsideName(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var suffix = $".damaged-{stamp}";
        for (var n = 2; Exists(path + suffix); n++) suffix = $".damaged-{stamp}-{n}";
        return path + suffix;
    }

    /// <summary>Anything at the path, a dangling link included.</summary>
    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;
}
