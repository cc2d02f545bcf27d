using System.Diagnostics;

namespace Gatebreaker.Bench.Rigs;

/// <summary>
/// The disk's own sync latency while something else runs: a thread appends 4 KB to a file in the
/// given folder and syncs it, every 5 ms, noting when each sync started and how long it took.
/// A store that syncs each commit cannot answer faster than this disk syncs, so its latencies
/// are judged against these, measured at the same moments.
/// </summary>
internal sealed class FsyncProbe : IDisposable
{
    private readonly List<(long Started, double Ms)> syncs = [];
    private readonly Thread thread;
    private readonly string path;
    private volatile bool stopping;

    public FsyncProbe(string folder)
    {
        path = Path.Combine(folder, $"fsync-probe-{Guid.NewGuid():n}");
        thread = new Thread(Probe) { IsBackground = true, Name = "fsync probe" };
        thread.Start();
    }

    private void Probe()
    {
        var block = new byte[4096];
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        while (!stopping)
        {
            var started = Stopwatch.GetTimestamp();
            file.Write(block);
            file.Flush(flushToDisk: true);
            var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            lock (syncs) syncs.Add((started, ms));
            // Kept small: the file is rewound, so the probe never grows.
            if (file.Length > 1 << 20) file.Position = 0;
            Thread.Sleep(5);
        }
    }

    /// <summary>The 99th percentile of the syncs that started between two timestamps (NaN when none did).</summary>
    public double P99(long from, long to)
    {
        double[] sorted;
        lock (syncs) sorted = [.. syncs.Where(s => s.Started >= from && s.Started < to).Select(s => s.Ms).Order()];
        return sorted.Length == 0 ? double.NaN : Timing.Quantile(sorted, 0.99);
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join();
        File.Delete(path);
    }
}
