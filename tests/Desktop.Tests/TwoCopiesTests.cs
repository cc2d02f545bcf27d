using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// A second copy of the game on a data folder that a running copy holds is refused in one line
/// and touches none of its files; once the first is killed, a later copy takes the folder over,
/// and every event the first had kept is still there.
/// </summary>
[Trait("Category", "Slow")]
public class TwoCopiesTests
{
    [Fact]
    public void A_second_copy_is_refused_without_touching_the_first_ones_files_and_a_kill_of_the_first_loses_nothing()
    {
        using var folder = new TempFolder();
        var data = folder.File("data");
        string[] run = ["--headless", "--data-dir", data];

        using var first = GameProcess.Start([.. run, "--bot", "runner", "--seed", "3", "--seconds", "100000"]);
        var lockFile = Path.Combine(data, DataFolderLock.FileName);
        Assert.True(SpinWait.SpinUntil(() => Journaled(data) > 0 && HolderOf(lockFile) == first.Id, TimeSpan.FromSeconds(60)),
            "the first copy kept no event");

        var keptBefore = EventOutbox.ReadAll(data)!.Select(e => e.Id).ToHashSet();
        var journalsBefore = Directory.GetFiles(data, "*.journal.*").Order().ToList();
        var (code, _, err) = CommandLine.Run([.. run, "--frames", "30"]);

        Assert.Equal(Cli.ExitCodes.Failed, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"in use by another running copy of the game (process {first.Id})", line);
        Assert.False(first.HasExited, "the first copy ended before it was killed");
        // The first copy's live journals are where it left them, and no event of it went.
        Assert.Subset(Directory.GetFiles(data, "*.journal.*").ToHashSet(), journalsBefore.ToHashSet());
        Assert.Superset(keptBefore, EventOutbox.ReadAll(data)!.Select(e => e.Id).ToHashSet());

        first.Kill();
        first.WaitForExit();
        var keptAtKill = EventOutbox.ReadAll(data)!.Select(e => e.Id).ToHashSet();
        var (after, _, afterErr) = CommandLine.Run([.. run, "--frames", "30"]);

        Assert.True(after == 0, afterErr);
        Assert.Superset(keptAtKill, EventOutbox.ReadAll(data)!.Select(e => e.Id).ToHashSet());
        Assert.Equal(Environment.ProcessId, HolderOf(lockFile));
    }

    private static long Journaled(string data) =>
        Directory.Exists(data) ? Directory.GetFiles(data, "analytics.journal.*").Sum(f => new FileInfo(f).Length) : 0;

    private static int? HolderOf(string lockFile)
    {
        try
        {
            using var stream = new FileStream(lockFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return int.TryParse(new StreamReader(stream).ReadToEnd().Trim(), out var pid) ? pid : null;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
