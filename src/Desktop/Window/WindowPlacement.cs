using System.Globalization;
using System.Text.Json;
using Gatebreaker.Engine.Diagnostics;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// The window's size and place on the desktop as the player left them, kept in window.json in the
/// data folder (full screen is a stored setting of the game's own). A file that cannot be read is
/// set aside and the window opens at its default size: it holds nothing else.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";

    /// <summary>A size smaller than the window's least, or larger than any screen, is no player's choice.</summary>
    public const int MinWidth = 480, MinHeight = 270, MaxSide = 16384;

    public bool Valid => Width is >= MinWidth and <= MaxSide && Height is >= MinHeight and <= MaxSide
        && Math.Abs((long)X) <= MaxSide * 4L && Math.Abs((long)Y) <= MaxSide * 4L;

    public static WindowPlacement? Load(string dataDir, Log log)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > 4096) throw new InvalidDataException($"{info.Length} bytes is not a window's place");
            using var json = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = json.RootElement;
            var placement = new WindowPlacement(
                root.GetProperty("x").GetInt32(), root.GetProperty("y").GetInt32(),
                root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32());
            if (!placement.Valid) throw new InvalidDataException($"{placement.Width}x{placement.Height} at {placement.X},{placement.Y} is out of range");
            return placement;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException
                                      or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            SetAside(path, e.Message, log);
            return null;
        }
    }

    public void Save(string dataDir, Log log)
    {
        if (!Valid) return;
        var path = Path.Combine(dataDir, FileName);
        var text = string.Create(CultureInfo.InvariantCulture, $$"""{"x":{{X}},"y":{{Y}},"width":{{Width}},"height":{{Height}}}""");
        try
        {
            Directory.CreateDirectory(dataDir);
            // Written beside and moved over, so a crash mid-write never leaves half a file.
            var temporary = path + ".new";
            File.WriteAllText(temporary, text + "\n");
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the window's size and place were not kept ({path}: {e.Message})");
        }
    }

    private static void SetAside(string path, string why, Log log)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            log.Warning($"{path} could not be read ({why}): moved to {aside}; the window opens at its default size");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{path} could not be read ({why}) nor moved aside ({e.Message}); the window opens at its default size");
        }
    }
}
