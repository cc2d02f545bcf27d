using System.Text.Json;
using Gatebreaker.Reporting;

namespace Gatebreaker.Collector;

/// <summary>
/// Writes a store's funnel as the report's JSON while the store yields it, a session at a time:
/// only the totals (a few numbers a level and, for the median, each session's attempts to its
/// first complete) are held, whatever the number of events.
/// </summary>
internal static class FunnelWriter
{
    private sealed class Total
    {
        public int Starts, Completes, Fails;
        public readonly List<int> Attempts = [];
    }

    /// <summary>Sessions written to JSON by one task, on another thread while the next are read.</summary>
    private const int WrittenTogether = 128;

    /// <summary>Writes everything the enumerator yields, from its current session on (already moved to, when <paramref name="started"/>).</summary>
    public static async Task WriteAsync(Stream output, IAsyncEnumerator<SessionTally> sessions, bool started, CancellationToken cancel)
    {
        var levels = new Dictionary<(string? Mode, string Level), Total>();
        var apps = new Dictionary<string, int>(StringComparer.Ordinal);
        // Compact: an answer of tens of thousands of sessions is read by programs, and half its size was indentation.
        await using var json = new Utf8JsonWriter(output);
        json.WriteStartObject();
        json.WriteStartArray("sessions");
        var pending = new Queue<Task<(PooledBuffer Json, int[] Ends)>>();
        var batch = new List<SessionTally>(WrittenTogether);
        while (true)
        {
            var more = started || await sessions.MoveNextAsync().ConfigureAwait(false);
            started = false;
            if (more)
            {
                var s = sessions.Current;
                batch.Add(s);
                foreach (var l in s.Levels)
                {
                    if (!levels.TryGetValue((l.Mode, l.Level), out var t)) levels[(l.Mode, l.Level)] = t = new Total();
                    t.Starts += l.Starts;
                    t.Completes += l.Completes;
                    t.Fails += l.Fails;
                    if (l.FirstComplete is int a) t.Attempts.Add(a);
                }
                foreach (var a in s.AppEvents) apps[a.Name] = apps.GetValueOrDefault(a.Name) + a.Count;
            }
            if (batch.Count == WrittenTogether || (!more && batch.Count > 0))
            {
                var these = batch;
                pending.Enqueue(Task.Run(() => Serialize(these), cancel));
                batch = new List<SessionTally>(WrittenTogether);
            }
            while (pending.Count > 0 && (pending.Count >= Environment.ProcessorCount || !more))
            {
                var (bytes, ends) = await pending.Dequeue().ConfigureAwait(false);
                using (bytes)
                {
                    var from = 0;
                    foreach (var end in ends)
                    {
                        json.WriteRawValue(bytes.Span[from..end], skipInputValidation: true);
                        from = end;
                    }
                }
                await json.FlushAsync(cancel).ConfigureAwait(false);
            }
            if (!more) break;
        }
        json.WriteEndArray();
        json.WritePropertyName("total");
        Funnel.WriteSession(json, new SessionFunnel(null,
            [.. levels.OrderBy(l => l.Key, Funnel.RowComparer).Select(l => Level(l.Key.Mode, l.Key.Level, l.Value.Starts, l.Value.Completes, l.Value.Fails, Funnel.Median(l.Value.Attempts)))],
            [.. apps.OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => new AppEventCount(a.Key, a.Value))]));
        json.WriteEndObject();
        await json.FlushAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>Each session's JSON object, one after another, and where each ends.</summary>
    private static (PooledBuffer Json, int[] Ends) Serialize(List<SessionTally> batch)
    {
        // Pooled: buffers this size would each be a large object, and a read makes hundreds.
        var buffer = new PooledBuffer(batch.Count * 4096);
        using var json = new Utf8JsonWriter(buffer);
        var ends = new int[batch.Count];
        for (var i = 0; i < batch.Count; i++)
        {
            Funnel.WriteSession(json, Session(batch[i]));
            json.Flush();
            json.Reset();
            ends[i] = buffer.Length;
        }
        return (buffer, ends);
    }

    private static SessionFunnel Session(SessionTally s)
    {
        var levels = new LevelFunnel[s.Levels.Count];
        for (var i = 0; i < levels.Length; i++)
        {
            var l = s.Levels[i];
            levels[i] = Level(l.Mode, l.Level, l.Starts, l.Completes, l.Fails, l.FirstComplete);
        }
        // Most stores yield them in order already.
        if (!InOrder(levels)) Array.Sort(levels, (x, y) => Funnel.RowComparer.Compare((x.Mode, x.Level), (y.Mode, y.Level)));
        var apps = s.AppEvents;
        for (var i = 1; i < apps.Count; i++)
            if (string.CompareOrdinal(apps[i - 1].Name, apps[i].Name) > 0)
            {
                apps = [.. apps.OrderBy(a => a.Name, StringComparer.Ordinal)];
                break;
            }
        return new SessionFunnel(s.Session, levels, apps);
    }

    private static bool InOrder(LevelFunnel[] levels)
    {
        for (var i = 1; i < levels.Length; i++)
            if (Funnel.RowComparer.Compare((levels[i - 1].Mode, levels[i - 1].Level), (levels[i].Mode, levels[i].Level)) > 0) return false;
        return true;
    }

    private static LevelFunnel Level(string? mode, string level, int starts, int completes, int fails, double? attempts) =>
        new(level, starts, completes, fails, starts == 0 ? null : (double)completes / starts, attempts, mode);
}
