using System.Globalization;
using System.Text.Json;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Reporting.Files;
using Gatebreaker.Reporting.Storage;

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
            if (FileKind.NotAFile(path) == FileKind.Missing) return null;
            // No regular file (a FIFO would wait for ever), or too big for a window's place: refused unread.
            using var json = JsonText.Parse(BoundedFile.ReadBytes(path, 4096, "a window's place"));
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
            DataFolder.Create(dataDir);
            // Written beside and moved over, so a crash mid-write never leaves half a file.
            var temporary = path + ".new";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new StreamWriter(temporary, options)) file.Write(text + "\n");
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the window's size and place were not kept ({path}: {e.Message})");
        }
    }

    private static void SetAside(string path, string why, Log log)
    {
        try
        {
            var aside = DamagedFiles.MoveAside(path);
            log.Warning($"{path} could not be read ({why}); moved it to {Path.GetFileName(aside)}, and the window opens at its default size");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{path} could not be read ({why}) nor moved aside ({e.Message}); the window opens at its default size");
        }
    }
}
