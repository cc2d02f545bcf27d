using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// Whatever lies where the stored settings should be, the game starts on defaults with one log
/// line saying what it found and where it put it, or (where nothing can be written) refuses to
/// start in one clear line; it never crashes.
/// </summary>
public class DamagedSettingsTests
{
    public static TheoryData<string> Damages() => ["cut short", "random bytes", "another format", "empty", "a folder"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_settings_file_gives_one_log_line_and_a_game_on_defaults(string damage)
    {
        using var folder = new TempFolder();
        var data = folder.File("data");
        var path = Path.Combine(data, SqliteSettingsStore.FileName);
        using (var store = SqliteSettingsStore.Open(data, Log.Quiet()))
            for (var i = 0; i < 300; i++) store.SetInt($"key{i}", i);
        var good = File.ReadAllBytes(path);
        foreach (var f in Directory.GetFiles(data)) File.Delete(f);
        byte[]? damaged = damage switch
        {
            "cut short" => good[..(good.Length / 2)],
            "random bytes" => RandomBytes(good.Length),
            "another format" => "{ \"dinnnn\": 500, \"record\": 12 }\n"u8.ToArray(),
            "empty" => [],
            _ => null,
        };
        if (damaged is null) Directory.CreateDirectory(Path.Combine(path, "inside"));
        else File.WriteAllBytes(path, damaged);

        var (code, _, stderr) = CommandLine.Run("--headless", "--frames", "30", "--data-dir", data);

        Assert.True(code == 0, stderr);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (damage == "empty")
        {
            // SQLite takes an empty file for a new database: nothing was lost, nothing to say.
            Assert.Empty(lines);
        }
        else
        {
            var line = Assert.Single(lines);
            Assert.StartsWith($"warning: settings file {path} is ", line);
            var aside = Assert.Single(Directory.GetFileSystemEntries(data, SqliteSettingsStore.FileName + ".damaged-*"));
            Assert.Contains(Path.GetFileName(aside), line);
            if (damaged is not null) Assert.Equal(damaged, File.ReadAllBytes(aside));
        }
        using var after = SqliteSettingsStore.Open(data, Log.Quiet());
        Assert.Equal(0, after.GetInt("key7"));
    }

    [Fact]
    public void A_data_folder_where_nothing_can_be_written_is_one_clear_line_not_a_crash()
    {
        using var folder = new TempFolder();
        var file = folder.Write("taken", "a file, not a folder");
        // Beneath a file, or where the system makes no folders: no user, root or not, can write there.
        foreach (var data in new[] { Path.Combine(file, "data"), "/proc/gatebreaker-data" })
        {
            var (code, _, stderr) = CommandLine.Run("--headless", "--frames", "5", "--data-dir", data);

            // Refused, not crashed (a crash exits 70 with a crash log).
            Assert.Equal(Cli.ExitCodes.Failed, code);
            Assert.StartsWith("gatebreaker: ", stderr);
            Assert.Contains(data, stderr.Split('\n')[0]);
        }
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(7).NextBytes(bytes);
        return bytes;
    }
}
