using System.Text;

namespace Gatebreaker.Collector.Tests;

public sealed class SpoolTests
{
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

        var first = spool.Next(40)!;
        var second = spool.Next(1000)!;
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

    [Fact]
    public void Records_written_after_a_torn_one_are_kept_at_recovery_and_only_the_torn_bytes_go_aside()
    {
        // What an earlier version left after a full disk: a header whose payload never came,
        // then records it went on to write and answered.
        var dir = Rig.TempDir();
        using (var spool = new SegmentSpool(dir, _ => { })) spool.Append("{\"id\": \"a\"}\n"u8, 1);
        var segment = Directory.GetFiles(dir, "*.seg").Single();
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
