/*
 * Damages one file of a data folder that a real run has filled, starts the game again, and checks
 * that it warns once, moves the damage aside and keeps the rest. The rows of Damages name the
 * file, the damage and what may be lost with it; Damage puts the damage in place and returns the
 * bytes to look for afterwards. The order matters: the healthy run and the known values come
 * first, then the damage, then a listing of the folder, so that whatever the second run adds
 * stands out. A separate test checks the file permissions while a game is still running.
 */
using System.Diagnostics;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// Whatever is wrong with one file of the data folder, the game says in one line what it found
/// and where it moved it, plays on with defaults for what that file held, and loses nothing that
/// the other files hold.
/// </summary>
[Trait("Category", "Slow")]
public class DamagedDataFolderTests
{
    /// <summary>What a file of the folder holds: a damage to it may cost that, and nothing else.</summary>
    public enum Holds { Settings, Events, TextSettings, Nothing }

    /// <summary>
    /// The second value is either a keyword that Damage knows or, failing that, the literal text to
    /// write. The JSON rows are each wrong in a different way: a lone surrogate, a missing closing
    /// brace, an array in place of an object, a boolean in place of a string, and a misspelt key.
    /// </summary>
    public static TheoryData<string, string, Holds> Damages() => new()
    {
        { SqliteSettingsStore.FileName + "-wal", "folder", Holds.Nothing },
        { "settings.journal.1", "folder", Holds.Nothing },
        { "settings.journal.2", "fifo", Holds.Nothing },
        { EventOutbox.FileName, "folder", Holds.Events },
        { EventOutbox.FileName, "random bytes", Holds.Events },
        { EventOutbox.FileName + "-wal", "folder", Holds.Nothing },
        { DeliveryQueue.FileName, "folder", Holds.Nothing },
        { DeliveryQueue.FileName + "-wal", "fifo", Holds.Nothing },
        { "analytics.journal.1", "/dev/zero", Holds.Nothing },
        { DataFolderLock.FileName, "folder", Holds.Nothing },
        { TextSettings.FileName, "folder", Holds.TextSettings },
        { TextSettings.FileName, "fifo", Holds.TextSettings },
        { TextSettings.FileName, "/dev/urandom", Holds.TextSettings },
        { TextSettings.FileName, "random bytes", Holds.TextSettings },
        { TextSettings.FileName, """{ "social.fail_initialization": "\ud800" }""", Holds.TextSettings },
        { TextSettings.FileName, """{ "social.fail_initialization": "false" """, Holds.TextSettings },
        { TextSettings.FileName, """[ "social.fail_initialization" ]""", Holds.TextSettings },
        { TextSettings.FileName, """{ "social.fail_initialization": false }""", Holds.TextSettings },
        { TextSettings.FileName, """{ "social.fail_initialisation": "false" }""", Holds.TextSettings },
        { TextSettings.FileName, "a link to 20 MB", Holds.TextSettings },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void One_damaged_file_is_moved_aside_with_one_line_and_the_game_plays_on_losing_nothing_else(string name, string damage, Holds holds)
    {
        using var folder = new TempFolder();
        var data = folder.File("data");
        // A healthy run with the bot playing fills the folder with files and events for the damage
        // to threaten.
        var (made, _, madeErr) = CommandLine.Run("--headless", "--bot", "runner", "--seed", "3", "--frames", "600", "--data-dir", data);
        Assert.True(made == 0, madeErr);
        // Known values in two different files, looked up again at the end to see which of them
        // survived.
        using (var store = SqliteSettingsStore.Open(data, Log.Quiet())) store.SetInt("probe", 42);
        TextSettings.Set(data, TextSettings.SocialFailInitialization, "false");
        // Remembers the ids, because the second run may add events of its own and a count would
        // not tell old from new.
        var events = EventOutbox.ReadAll(data)!.Select(e => e.Id).ToHashSet();
        Assert.NotEmpty(events);

        var path = Path.Combine(data, name);
        var original = Damage(path, damage, folder);
        // Listed after the damage is in place, so the damaged entry counts as already there and
        // whatever is new comes from the second run.
        var before = Directory.GetFileSystemEntries(data).ToHashSet();

        var (code, stdout, err) = CommandLine.Run("--headless", "--frames", "30", "--data-dir", data);

        Assert.True(code == 0, err);
        Assert.Contains("30 frames", stdout);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("warning: ", line);
        Assert.Contains(path, line);
        // Moved to where the line says, whole.
        // (A damaged database takes its log along, aside under the same name.)
        var aside = Assert.Single(Directory.GetFileSystemEntries(data), e => !before.Contains(e) && line.Contains($"moved it to {Path.GetFileName(e)}"));
        Assert.StartsWith(path + ".damaged-", aside);
        // Any other new entry must carry the moved file's name as its beginning, as a log does
        // that follows its database: the aside name with "-wal" after it.
        Assert.All(Directory.GetFileSystemEntries(data).Where(e => !before.Contains(e) && e != aside), e => Assert.StartsWith(aside, e));
        // The place may be empty or hold a new file by now, but a folder left there fails.
        Assert.False(DamagedFiles.Exists(path) && !File.Exists(path), "something other than a file is still in the file's place");
        // Bytes are compared just for damage that is a plain file. Reading a fifo would block and
        // /dev/zero never ends, so those are not read here; a folder is recognised by the one put
        // inside it.
        if (original is not null) Assert.Equal(original, File.ReadAllBytes(aside));
        else if (damage == "folder") Assert.True(Directory.Exists(Path.Combine(aside, "inside")));

        // What the other files hold is all there.
        using (var store = SqliteSettingsStore.Open(data, Log.Quiet()))
            Assert.Equal(holds == Holds.Settings ? 0 : 42, store.GetInt("probe"));
        // A lost text setting reads as null, the same as one that was never set.
        Assert.Equal(holds == Holds.TextSettings ? null : "false", TextSettings.Load(data).Get(TextSettings.SocialFailInitialization));
        var kept = EventOutbox.ReadAll(data)!.Select(e => e.Id).ToHashSet();
        // With the outbox damaged, none of the old events may be left, though new ones are
        // allowed. Otherwise the old ids must all still be among those kept.
        if (holds == Holds.Events) Assert.Empty(kept.Intersect(events));
        else Assert.Superset(events, kept);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_data_folder_and_every_file_in_it_and_the_trace_are_the_players_alone()
    {
        using var folder = new TempFolder();
        var data = folder.File("data");
        var trace = folder.File("trace.jsonl");
        // Asks for far more seconds than the test takes, so the game is still running when its
        // files are inspected; the finally block has to kill it.
        using var game = GameProcess.Start(["--headless", "--data-dir", data, "--bot", "runner", "--seconds", "100000", "--trace", trace]);
        try
        {
            // Waits for both journals and the trace, since checking earlier could miss files not
            // yet made.
            Assert.True(SpinWait.SpinUntil(() => Directory.Exists(data) && Directory.GetFiles(data, "*.journal.*").Length == 2 && File.Exists(trace), TimeSpan.FromSeconds(60)),
                "the game made no journals");

            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
            // The trace lies outside the data folder and so has to be added to the list.
            foreach (var file in Directory.GetFiles(data).Append(trace))
                Assert.True(File.GetUnixFileMode(file) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{file} is {File.GetUnixFileMode(file)}");
        }
        finally
        {
            game.Kill();
            game.WaitForExit();
        }
    }

    /// <summary>Puts the damage in the file's place; returns the bytes that should be found aside, when they are a file's.</summary>
    private static byte[]? Damage(string path, string damage, TempFolder folder)
    {
        // File.Delete does nothing when the file is missing, so a row may name one that the
        // healthy run did not leave behind, such as a "-wal".
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        else File.Delete(path);
        switch (damage)
        {
            case "folder":
                // The inner folder makes the damage a folder that is not empty, and is what the
                // test later finds in the entry moved aside.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                return null;
            case "fifo":
                using (var mkfifo = Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                Assert.True(File.Exists(path), "mkfifo made nothing");
                return null;
            case "/dev/zero" or "/dev/urandom":
                // These devices never come to an end, so a game that tried to read the whole file
                // would not finish.
                File.CreateSymbolicLink(path, damage);
                return null;
            case "a link to 20 MB":
                var big = folder.File("big.json");
                // 20 << 20 is 20 × 1,048,576 = 20,971,520 bytes, set as a length without writing
                // any content. The file lies outside the data folder, which holds just the link.
                using (var file = File.Create(big)) file.SetLength(20 << 20);
                File.CreateSymbolicLink(path, big);
                return null;
            case "random bytes":
                var bytes = new byte[5000];
                // The fixed seed gives the same 5000 bytes on each run, so a failure can be
                // repeated.
                new Random(11).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                return bytes;
            default:
                File.WriteAllText(path, damage);
                // Read back from the disk, so the later comparison is with the bytes as they were
                // really encoded.
                return File.ReadAllBytes(path);
        }
    }
}
