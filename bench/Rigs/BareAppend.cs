using System.Diagnostics;

namespace Gatebreaker.Bench.Rigs;

/// <summary>
/// The floor under a journal's append: one write call of the same number of bytes to the end of an
/// unbuffered file in the same folder, as the journals write theirs, and nothing else. Timed write by
/// write beside the store's own, it meets the same moments of the machine and the disk: what a
/// write call costs here and now, which no store that appends with one can beat.
/// </summary>
internal sealed class BareAppend : IDisposable
{
    private readonly FileStream file;
    private readonly string path;
    private readonly byte[] record;

    public BareAppend(string folder, int bytes)
    {
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, $"bare-append-{Guid.NewGuid():n}");
        file = new FileStream(path, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.Read, BufferSize = 0 });
        record = new byte[bytes];
        Random.Shared.NextBytes(record);
    }

    /// <summary>One append's ms.</summary>
    public double Write()
    {
        var start = Stopwatch.GetTimestamp();
        file.Write(record);
        var ms = Timing.Ms(Stopwatch.GetTimestamp() - start);
        // Kept small, as the journals are: rewound past 4 MB, outside the timing.
        if (file.Position > 4 << 20)
        {
            file.SetLength(0);
            file.Position = 0;
        }
        return ms;
    }

    public void Dispose()
    {
        file.Dispose();
        File.Delete(path);
    }
}
