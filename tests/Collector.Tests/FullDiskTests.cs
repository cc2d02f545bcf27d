using System.Diagnostics;
using System.Net;
using Gatebreaker.Testing;

namespace Gatebreaker.Collector.Tests;

/// <summary>
/// The ClickHouse store's spool on a small file system of the test's own (a 16 MB tmpfs, where
/// the test may mount one; else a spool told to fail its writes as a full disk does), under a
/// client that sends each batch until it is answered 200 and notes every id so answered.
/// </summary>
[Collection("ClickHouse")]
public sealed class FullDiskTests(ClickHouseFixture clickHouse) : IDisposable
{
    private readonly string dir = Rig.TempDir();
    private string? mounted;

    private bool Mount(string path)
    {
        Directory.CreateDirectory(path);
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            using var mount = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=16m", "tmpfs", path])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            mount.WaitForExit();
            if (mount.ExitCode != 0) return false;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
        mounted = path;
        return true;
    }

    [Fact]
    public async Task Every_id_answered_200_before_during_and_after_a_full_disk_is_stored_once_and_posts_are_taken_again_without_a_restart()
    {
        if (!ClickHouseServer.Installed)
        {
            Console.WriteLine(ClickHouseServer.SkipNote);
            return;
        }
        var server = clickHouse.Fresh()!;
        var spoolDir = Path.Combine(dir, "spool");
        var small = Mount(spoolDir);
        var store = new ClickHouseEventStore(server.Url, spoolDir, _ => { });
        var full = false;
        if (!small) store.Spool.DiskFull = () => Volatile.Read(ref full);
        await using var app = await Rig.Start(store);
        using var http = Rig.Client();

        var acknowledged = new HashSet<string>();
        var refused = 0;
        var batchNumber = 0;
        // Sends batches until `until` says stop; each one again and again until it is taken.
        async Task Send(Func<bool> until)
        {
            while (!until())
            {
                var batch = Enumerable.Range(0, 200).Select(i => Rig.Event(batchNumber * 200 + i)).ToList();
                Interlocked.Increment(ref batchNumber);
                while (true)
                {
                    using var answer = await http.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body(batch));
                    if (answer.StatusCode == HttpStatusCode.OK) break;
                    Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
                    Interlocked.Increment(ref refused);
                    await Task.Delay(20);
                }
                acknowledged.UnionWith(batch.Select(e => e.Id));
            }
        }

        if (small)
        {
            // 40 MB through a 16 MB disk: the spool's own segment fills it, and the spool frees it
            // by itself once that segment's rows are in ClickHouse.
            await Send(() => batchNumber * 200 * 330L > 40 << 20);
            Assert.True(refused > 0, "the disk never filled");
        }
        var before = refused;

        // Someone else fills the disk.
        var filler = Path.Combine(spoolDir, "filler");
        if (small)
        {
            using var fill = new FileStream(filler, FileMode.Create);
            var block = new byte[64 * 1024];
            try
            {
                while (true) fill.Write(block);
            }
            catch (IOException)
            {
            }
        }
        else Volatile.Write(ref full, true);
        var stopSending = false;
        var sending = Task.Run(() => Send(() => Volatile.Read(ref stopSending)), TestContext.Current.CancellationToken);
        Assert.True(Rig.WaitFor(() => Volatile.Read(ref refused) > before + 5), "no post was refused on the full disk");

        // Space returns; the same collector takes posts within seconds.
        if (small) File.Delete(filler);
        else Volatile.Write(ref full, false);
        var freed = Stopwatch.StartNew();
        var atFree = batchNumber;
        Assert.True(Rig.WaitFor(() => Volatile.Read(ref batchNumber) > atFree + 20, 10), "posts were not taken again after space returned");
        Assert.True(freed.Elapsed < TimeSpan.FromSeconds(5), $"{freed.Elapsed.TotalSeconds:0.0} s to take posts again");
        Volatile.Write(ref stopSending, true);
        await sending;

        Assert.True(Rig.WaitFor(() => store.Spooled == 0, 30), $"{store.Spooled} rows still spooled");
        var stored = (await store.ReadAllAsync(Rig.GameName, TestContext.Current.CancellationToken)).Select(e => e.Id).ToList();
        Assert.Equal(acknowledged.Order(), stored.Order());
        Assert.Equal(acknowledged.Count.ToString(), server.Query($"SELECT count() FROM {ClickHouseEventStore.Table} FINAL"));
        Assert.Empty(Directory.GetFiles(spoolDir, "*.damaged-*"));
    }

    public void Dispose()
    {
        if (mounted is null) return;
        using var umount = Process.Start("umount", ["-l", mounted]);
        umount.WaitForExit();
    }
}
