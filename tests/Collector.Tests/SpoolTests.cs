/*
 * Drives SegmentSpool against temporary directories to check what it keeps through torn writes, a
 * full disk, failing syncs and a restart. The usual path is to append records, dispose the spool,
 * sometimes alter its segment file, then open a second spool on the same directory and compare its
 * rows, text and logged lines. The first spool has to be disposed before its file is altered or
 * its directory reopened. Disk faults come from the DiskFull and Syncing hooks, crash damage from
 * bytes the tests write themselves.
 */
using System.Text;

namespace Gatebreaker.Collector.Tests;

public sealed class SpoolTests
{
    /// <summary>
    /// The first four bytes give the payload's length, low byte first, and the payload starts after
    /// twelve. The second case promises 40 bytes and has 2; the last promises 3 and has them, so
    /// its checksum alone gives it away.
    /// </summary>
    public static TheoryData<string, byte[]> TornEnds() => new()
    {
        { "half a header", [40, 0, 0, 0, 1, 0] },
        { "a header promising more than is there", [40, 0, 0, 0, 1, 0, 0, 0, 9, 9, 9, 9, (byte)'{', (byte)'}'] },
        { "a whole record whose checksum fails", [3, 0, 0, 0, 1, 0, 0, 0, 1, 2, 3, 4, (byte)'{', (byte)'}', (byte)'\n'] },
    };

    [Theory]
    [MemberData(nameof(TornEnds))]
    public void A_segment_cut_off_mid_write_keeps_its_whole_records_and_moves_the_rest_aside(string what, byte[] torn)
    {
        var dir = Rig.TempDir();
        using (var spool = new SegmentSpool(dir, _ => { }))
        {
            spool.Append("{\"id\": \"a\"}\n{\"id\": \"b\"}\n"u8, 2);
            spool.Append("{\"id\": \"c\"}\n"u8, 1);
        }
        // Single also proves that both appends went to one segment, so the torn bytes land right
        // behind the last whole record.
        var segment = Directory.GetFiles(dir, "*.seg").Single();
        using (var file = new FileStream(segment, FileMode.Append)) file.Write(torn);

        var lines = new List<string>();
        using var reopened = new SegmentSpool(dir, lines.Add);

        Assert.True(reopened.Rows == 3, what);
        var chunk = reopened.Next(100)!;
        Assert.Equal("{\"id\": \"a\"}\n{\"id\": \"b\"}\n{\"id\": \"c\"}\n", Encoding.UTF8.GetString(chunk.Body.Span));
        var aside = Directory.GetFiles(dir, "*.damaged-*").Single();
        Assert.Equal(torn, File.ReadAllBytes(aside));
        Assert.Contains(Path.GetFileName(aside), Assert.Single(lines));
    }

    [Fact]
    public void A_segment_goes_once_every_record_in_it_is_acknowledged_and_the_next_one_has_started()
    {
        var dir = Rig.TempDir();
        using var spool = new SegmentSpool(dir, _ => { });
        var record = Encoding.UTF8.GetBytes(new string('x', 1 << 20) + "\n");
        // Enough to fill the first segment, and one record in the next.
        for (var i = 0; i < SegmentSpool.SegmentBytes / record.Length + 2; i++) spool.Append(record, 1);
        Assert.Equal(2, Directory.GetFiles(dir, "*.seg").Length);

        // A chunk ends where its segment does, so the second one, though allowed 1000 rows, takes
        // what the first left of the first segment. That needs a segment of more than 40 records;
        // with fewer, the first chunk would use it up.
        var first = spool.Next(40)!;
        var second = spool.Next(1000)!;
        // With the later chunk acknowledged first, the 40 rows before it are still open and the
        // segment has to stay; acknowledging the earlier chunk closes the gap.
        spool.Acknowledge(second);
        Assert.Equal(2, Directory.GetFiles(dir, "*.seg").Length);
        spool.Acknowledge(first);

        Assert.Single(Directory.GetFiles(dir, "*.seg"));
        Assert.Equal(1, spool.Rows);
    }

    [Fact]
    public void A_write_that_fails_leaves_nothing_behind_and_the_next_record_lands_in_a_new_segment()
    {
        var dir = Rig.TempDir();
        var full = false;
        using (var spool = new SegmentSpool(dir, _ => { }) { DiskFull = () => full })
        {
            spool.Append("{\"id\": \"a\"}\n"u8, 1);
            full = true;
            Assert.Throws<IOException>(() => spool.Append("{\"id\": \"lost\"}\n"u8, 1));
            full = false;
            spool.Append("{\"id\": \"c\"}\n"u8, 1);
            // The failed append adds nothing to Rows, and the two good records come back as
            // separate chunks because the failure ended the first segment.
            Assert.Equal(2, spool.Rows);
            Assert.Equal("{\"id\": \"a\"}\n", Encoding.UTF8.GetString(spool.Next(100)!.Body.Span));
            Assert.Equal("{\"id\": \"c\"}\n", Encoding.UTF8.GetString(spool.Next(100)!.Body.Span));
            Assert.Null(spool.Next(100));
        }

        var lines = new List<string>();
        using var reopened = new SegmentSpool(dir, lines.Add);
        Assert.Equal(2, reopened.Rows);
        Assert.Empty(lines);
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
    }

    public static TheoryData<string, bool, bool> SyncsThatFail() => new()
    {
        // A record after a failed one goes with it, though its own sync succeeded.
        { "the first, while the second's is under way", true, false },
        { "the second, while the first's is under way", false, true },
        { "both", true, true },
    };

    [Theory]
    [MemberData(nameof(SyncsThatFail))]
    public async Task A_sync_that_fails_while_another_is_under_way_answers_no_record_after_it_and_leaves_only_the_answered_ones(string what, bool firstFails, bool secondFails)
    {
        var dir = Rig.TempDir();
        // firstBegun reports that the first sync has started, first lets it end, and second
        // reports that the other sync has reached the hook.
        using var firstBegun = new ManualResetEventSlim();
        using var first = new ManualResetEventSlim();
        using var second = new ManualResetEventSlim();
        var syncs = 0;
        var cancel = TestContext.Current.CancellationToken;
        var spool = new SegmentSpool(dir, _ => { });
        // Stored before the hook is set, so the counter gives a's sync the number 1 and b's the
        // number 2.
        spool.Append("{\"id\": \"before\"}\n"u8, 1);
        spool.Syncing = () =>
        {
            // The first of the two holds its sync until the second's has ended, so both are under way at once.
            var mine = Interlocked.Increment(ref syncs);
            if (mine == 1)
            {
                firstBegun.Set();
                first.Wait(TimeSpan.FromSeconds(10), cancel);
            }
            if (mine == 2) second.Set();
            if (mine == 1 ? firstFails : mine == 2 && secondFails) throw new IOException("Input/output error");
        };
        var a = spool.Write("{\"id\": \"a\"}\n"u8, 1);
        Assert.True(firstBegun.Wait(TimeSpan.FromSeconds(10), cancel), what);
        var b = spool.Write("{\"id\": \"b\"}\n"u8, 1);
        Assert.True(second.Wait(TimeSpan.FromSeconds(10), cancel), what);
        await Task.Delay(50, cancel);
        Assert.False(b.IsCompleted, $"{what}: the second was answered before the first");
        first.Set();

        Assert.Equal(!firstFails, await Answered(a));
        // When just the second sync fails, a is answered and b is not; when the first fails,
        // neither is.
        Assert.Equal(!firstFails && !secondFails, await Answered(b));
        spool.Syncing = null;
        spool.Append("{\"id\": \"after\"}\n"u8, 1);
        var kept = "{\"id\": \"before\"}\n" + (firstFails ? "" : "{\"id\": \"a\"}\n");
        Assert.Equal(kept + "{\"id\": \"after\"}\n", Read(spool));
        spool.Dispose();

        // Nothing failed is sent after a restart either, and nothing answered is set aside.
        var lines = new List<string>();
        using var reopened = new SegmentSpool(dir, lines.Add);
        Assert.Equal(kept + "{\"id\": \"after\"}\n", Read(reopened));
        Assert.Empty(lines);
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
    }

    /// <summary>
    /// True when the write is answered, false when it fails with an IOException. Running past 10
    /// seconds throws a TimeoutException, which is not caught here, so a write that hangs fails the
    /// test instead of passing for a refused one.
    /// </summary>
    private static async Task<bool> Answered(Task write)
    {
        try
        {
            await write.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Takes chunks until Next returns null and acknowledges none of them, which is why the same
    /// records can be read again after a reopen.
    /// </summary>
    private static string Read(SegmentSpool spool)
    {
        var text = new StringBuilder();
        while (spool.Next(100) is { } chunk) text.Append(Encoding.UTF8.GetString(chunk.Body.Span));
        return text.ToString();
    }

    [Fact]
    public void Records_written_after_a_torn_one_are_kept_at_recovery_and_only_the_torn_bytes_go_aside()
    {
        // What an earlier version left after a full disk: a header whose payload never came,
        // then records it went on to write and answered.
        var dir = Rig.TempDir();
        using (var spool = new SegmentSpool(dir, _ => { })) spool.Append("{\"id\": \"a\"}\n"u8, 1);
        var segment = Directory.GetFiles(dir, "*.seg").Single();
        // Promises 30 bytes of payload, but just the copied record follows, 24 bytes with its
        // header. Recovery therefore cannot step over the orphan by its length and has to find the
        // next whole record behind it.
        byte[] orphan = [30, 0, 0, 0, 2, 0, 0, 0, 1, 2, 3, 4];
        var after = File.ReadAllBytes(segment);
        using (var file = new FileStream(segment, FileMode.Append))
        {
            file.Write(orphan);
            file.Write(after);
        }

        var lines = new List<string>();
        using var reopened = new SegmentSpool(dir, lines.Add);

        Assert.Equal(2, reopened.Rows);
        Assert.Equal("{\"id\": \"a\"}\n{\"id\": \"a\"}\n", Encoding.UTF8.GetString(reopened.Next(100)!.Body.Span));
        Assert.Equal(orphan, File.ReadAllBytes(Directory.GetFiles(dir, "*.damaged-*").Single()));
        Assert.Contains("2 whole records", Assert.Single(lines));
    }
}
