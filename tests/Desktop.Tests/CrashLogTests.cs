/*
 * Runs the game as a separate process, makes it crash on purpose, and checks what it leaves
 * behind. Both tests give the game a temporary data folder, wait for it to exit, and then look at
 * its exit code, its output and the files in that folder. The settings store is opened after the
 * process has ended, so it shows what really reached the disk.
 */
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Game.Runner;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Desktop.Tests;

public class CrashLogTests
{
    [Theory]
    [InlineData("main", "the main thread")]
    [InlineData("thread", "another thread")]
    public void An_unhandled_exception_leaves_a_crash_log_with_the_stack_and_the_last_log_lines(string where, string thread)
    {
        using var data = new TempFolder();

        var (code, log) = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", data.Path, "--force-crash", where]);

        Assert.Equal(70, code);
        var crash = Assert.Single(Directory.GetFiles(data.Path, "crash-*.log"));
        Assert.Contains($"gatebreaker: crashed; see {crash}", log);
        var text = File.ReadAllText(crash);
        Assert.Contains($"System.InvalidOperationException: forced crash on {thread}", text);
        // Looks for a stack frame, not just the message: an indented "at" line inside GameRunner
        // whose method name contains ForceCrash.
        Assert.Matches(@"\n\s+at Gatebreaker\.Desktop\.Cli\.GameRunner\.\S*ForceCrash", text);
        Assert.Contains($"log lines:{Environment.NewLine}", text);
        Assert.Contains($"forcing a crash on {thread}", text);

        // The runner's start step stored its respawn point before the crash.
        using var store = SqliteSettingsStore.Open(data.Path, Log.Quiet());
        // The value has to survive although the run ended in a crash instead of a normal exit.
        Assert.Equal(RunnerWorlds.SpawnX, store.GetFloat("x1"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_crash_as_the_run_starts_leaves_its_log_in_the_data_folder_given_readable_by_the_player_alone()
    {
        using var data = new TempFolder();
        using var home = new TempFolder();

        // Points the user's data location at an empty folder. If the log went there instead of to
        // the folder given, the check below that it is still empty would fail.
        var (code, log) = GameProcess.Run(["--headless", "--data-dir", data.Path, "--force-crash", "start"],
            environment: new Dictionary<string, string?> { ["XDG_DATA_HOME"] = home.Path });

        Assert.Equal(70, code);
        var crash = Assert.Single(Directory.GetFiles(data.Path, "crash-*.log"));
        Assert.Contains($"gatebreaker: crashed; see {crash}", log);
        Assert.Contains("forced crash as the run starts", File.ReadAllText(crash));
        Assert.Empty(Directory.GetFileSystemEntries(home.Path));
        // Compares the whole mode, so a single read bit for group or others fails the test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(crash));
    }
}
