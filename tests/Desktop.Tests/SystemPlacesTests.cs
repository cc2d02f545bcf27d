/*
 * Checks where screenshots go on each desktop system and how the window's size and place are kept
 * between runs. The first test hands PicturesFolder.For a fake environment, home and file reader,
 * so the cases for all three systems run on one machine. The second works in a real temporary
 * folder and its steps depend on their order: whatever an earlier step set aside stays there and
 * is counted at the end.
 */
using Gatebreaker.Desktop.Hosting;
using Gatebreaker.Desktop.Window;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Desktop.Tests;

public class SystemPlacesTests
{
    public static TheoryData<DesktopSystem, string?, string?, string> Pictures() => new()
    {
        // system, XDG_PICTURES_DIR, user-dirs.dirs, expected
        { DesktopSystem.Windows, null, null, @"C:\Users\u\Pictures\Gatebreaker" },
        { DesktopSystem.MacOS, null, null, "/Users/u/Pictures/Gatebreaker" },
        { DesktopSystem.Linux, null, null, "/home/u/Pictures/Gatebreaker" },
        { DesktopSystem.Linux, "/data/shots", null, "/data/shots/Gatebreaker" },
        { DesktopSystem.Linux, null, "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "/home/u/Bilder/Gatebreaker" },
        { DesktopSystem.Linux, null, "XDG_PICTURES_DIR=\"/srv/pictures\"\n", "/srv/pictures/Gatebreaker" },
        // "$HOME/" is how the file says a folder is turned off; a relative value is no place.
        { DesktopSystem.Linux, null, "XDG_PICTURES_DIR=\"$HOME/\"\n", "/home/u/Pictures/Gatebreaker" },
        { DesktopSystem.Linux, "pictures", "XDG_PICTURES_DIR=\"Pictures\"\n", "/home/u/Pictures/Gatebreaker" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Screenshots_go_to_the_systems_pictures_folder(DesktopSystem system, string? xdgPictures, string? userDirs, string expected)
    {
        var home = system switch { DesktopSystem.Windows => @"C:\Users\u", DesktopSystem.MacOS => "/Users/u", _ => "/home/u" };
        string? Environment(string name) => name == "XDG_PICTURES_DIR" ? xdgPictures : null;
        // Answers for this one path only, so a lookup anywhere else gets null and the rows that
        // expect a folder from the file fail.
        string? Read(string path) => path == "/home/u/.config/user-dirs.dirs" ? userDirs : null;

        Assert.Equal(expected, PicturesFolder.For(system, Environment, home, Read));
    }

    [Fact]
    public void The_window_finds_its_size_and_place_where_it_left_them_and_sets_a_damaged_file_aside()
    {
        using var data = new TempFolder();
        var lines = new List<string>();
        var log = new Log();
        log.Line += l => lines.Add(l.Message);

        // With nothing saved yet the result is null, and the empty log below shows that a missing
        // file is not reported as damage.
        Assert.Null(WindowPlacement.Load(data.Path, log));
        new WindowPlacement(40, 60, 1600, 900).Save(data.Path, log);
        Assert.Equal(new WindowPlacement(40, 60, 1600, 900), WindowPlacement.Load(data.Path, log));
        Assert.Empty(lines);

        // Cut-off JSON, a well-formed 10x10 window, an array instead of an object, and NUL
        // characters: each must load as null and leave the file name free.
        foreach (var damaged in new[] { "{\"x\": 1", "{\"x\":0,\"y\":0,\"width\":10,\"height\":10}", "[]", "\0\0\0" })
        {
            data.Write(WindowPlacement.FileName, damaged);
            Assert.Null(WindowPlacement.Load(data.Path, log));
            Assert.False(File.Exists(data.File(WindowPlacement.FileName)), damaged);
        }
        // A folder or a FIFO in its place is set aside as well, unread (a FIFO's reading would wait for ever).
        Directory.CreateDirectory(data.File(WindowPlacement.FileName));
        Assert.Null(WindowPlacement.Load(data.Path, log));
        // The folder must already have been moved away, as mkfifo fails on a name that exists.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [data.File(WindowPlacement.FileName)])) mkfifo.WaitForExit();
        Assert.Null(WindowPlacement.Load(data.Path, log));
        Assert.False(DamagedFiles.Exists(data.File(WindowPlacement.FileName)));
        // Four damaged texts, the folder and the FIFO make six, each kept under a name of its own.
        Assert.Equal(6, Directory.GetFileSystemEntries(data.Path, WindowPlacement.FileName + ".damaged-*").Length);
        Assert.Equal(6, lines.Count(l => l.Contains("moved it to", StringComparison.Ordinal)));
    }
}
