/*
 * Feeds devices, FIFOs, folders and oversized files to the commands that read scenes, input
 * scripts and the analytics outbox, and checks the first line of the error. The theories create
 * the special file in a temporary folder, run the command and expect the failure exit code. The
 * last test calls the input script parser directly to check its limit on line length.
 */
using System.Diagnostics;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// A scene file or an input script that is no regular file (a device, a FIFO, a folder) or is
/// too big (through a link too) is refused at once with what it is, before a byte is read.
/// </summary>
[Trait("Category", "Slow")]
public class SpecialFilesTests
{
    /// <summary>
    /// The second value is either an absolute path, used as it stands, or a word that tells the
    /// test what to create. The two large files are each 1 MB over their limit.
    /// </summary>
    public static TheoryData<string, string, string> Cases()
    {
        var cases = new TheoryData<string, string, string>();
        foreach (var reader in new[] { "check-scenes", "--input" })
        {
            cases.Add(reader, "/dev/zero", "it is a device, not a file");
            cases.Add(reader, "/dev/urandom", "it is a device, not a file");
            cases.Add(reader, "fifo", "it is a FIFO, not a file");
            cases.Add(reader, "folder", "it is a folder, not a file");
        }
        cases.Add("check-scenes", "a link to 17 MB", "the file is 17.0 MB: a content file may be at most 16 MB");
        cases.Add("--input", "a link to 65 MB", "the file is 65.0 MB: an input script may be at most 64 MB");
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_file_that_is_no_file_or_too_big_is_refused_at_once(string reader, string file, string message)
    {
        using var folder = new TempFolder();
        var path = file.StartsWith('/') ? file : folder.File("target");
        switch (file)
        {
            case "fifo":
                // The FIFO has to exist before the command runs, hence the wait. Nothing ever
                // writes to it, so a command that opened it for reading in the ordinary way would
                // hang.
                using (var mkfifo = Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case var link when link.StartsWith("a link to "):
                var big = folder.File("big");
                // The fourth word is the size: "17" shifted left by 20 bits is 17,825,792 bytes.
                // SetLength gives the file its length without the test writing any content.
                using (var f = File.Create(big)) f.SetLength(int.Parse(link.Split(' ')[3]) << 20);
                File.CreateSymbolicLink(path, big);
                break;
        }

        var (code, stdout, stderr) = reader == "check-scenes"
            ? CommandLine.Run("check-scenes", path)
            : CommandLine.Run("--headless", "--frames", "1", "--input", path);

        Assert.Equal(Cli.ExitCodes.Failed, code);
        // The exit code alone would not show whether the run had played its frames before failing.
        Assert.DoesNotContain("frames,", stdout);
        Assert.Contains(message, stderr.Split('\n')[0]);
        Assert.Contains(path, stderr.Split('\n')[0]);
    }

    [Theory]
    [InlineData("analytics.db", "is a FIFO, not an analytics outbox")]
    [InlineData("analytics.journal.9", "cannot be read (it is a FIFO, not a file")]
    [InlineData("analytics-delivery.db", "is a FIFO, not a delivery record")]
    public void The_report_says_which_file_of_the_outbox_is_a_fifo_and_waits_on_none(string name, string message)
    {
        using var folder = new TempFolder();
        // A real run fills the data folder first, so that the report has an outbox to read around
        // the replaced file.
        var (made, _, madeErr) = CommandLine.Run("--headless", "--bot", "runner", "--frames", "600", "--data-dir", folder.Path);
        Assert.True(made == 0, madeErr);
        var path = folder.File(name);
        // mkfifo refuses a path that exists, while File.Delete does nothing when the file is
        // absent, so a name the run did not create works too.
        File.Delete(path);
        using (var mkfifo = Process.Start("mkfifo", [path])) mkfifo.WaitForExit();

        var (code, _, stderr) = CommandLine.Run("report", "--data-dir", folder.Path);

        Assert.Equal(Cli.ExitCodes.Failed, code);
        var line = stderr.Split('\n')[0];
        Assert.StartsWith("gatebreaker: ", line);
        Assert.Contains($"{path} {message}", line);
    }

    [Fact]
    public void An_input_line_past_its_limit_is_refused_without_being_read()
    {
        var problems = new List<string>();

        var script = Cli.InputScript.Parse("input.jsonl", "{\"t\": 0, \"click\": \"" + new string('a', Cli.InputScript.MaxLineChars) + "\"}\n{\"t\": 1, \"click\": \"Play\"}", problems);

        Assert.Null(script);
        // The JSON around the click text takes 21 characters: 19 before it and 2 after. The valid
        // second line adds no problem, but it does not rescue the script either.
        Assert.Equal($"input.jsonl:1: the line is {Cli.InputScript.MaxLineChars + 21} characters long: a line of an input script may be at most {Cli.InputScript.MaxLineChars}", Assert.Single(problems));
    }
}
