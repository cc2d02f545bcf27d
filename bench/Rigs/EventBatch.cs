using System.Text;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Bench.Rigs;

/// <summary>
/// One simulated game's batches: the game's own JSON for its events written once, each next batch
/// only its ids renumbered, so that the clients' cost stays out of the collector's figures. Half
/// progression events over 19 levels, half checkpoint app events, as a course session sends.
/// </summary>
internal sealed class EventBatch
{
    private readonly byte[] body;
    private readonly int[] batchDigits;
    private int number;

    public EventBatch(int client, int events)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var session = $"{client:x8}" + new string('5', 24);
        var list = Enumerable.Range(0, events).Select(i => i % 2 == 0
            ? new OutboxEvent
            {
                Id = Id(client, 0, i), Session = session, Client = OutboxEvent.AnalyticsClient, Kind = OutboxEvent.ProgressionKind,
                GameTime = i, WallTimeMs = now, Status = i % 4 == 0 ? "Start" : "Complete", P1 = "World1", P2 = $"Level{i % 19 + 1}",
            }
            : new OutboxEvent
            {
                Id = Id(client, 0, i), Session = session, Client = OutboxEvent.SocialClient, Kind = OutboxEvent.AppEventKind,
                GameTime = i, WallTimeMs = now, Name = "Check_point", Value = 0,
                Params = new Dictionary<string, string> { ["Checkpointnumber"] = $"{i % 10 + 1}" },
            }).ToList();
        body = EventJson.Batch(list);
        batchDigits = new int[events];
        var from = 0;
        for (var i = 0; i < events; i++)
        {
            from = body.AsSpan(from).IndexOf(Encoding.ASCII.GetBytes(Id(client, 0, i))) + from;
            batchDigits[i] = from + 8;
            from += 32;
        }
    }

    // Client, batch number and event: 8 + 8 + 8 hex digits, then padding.
    private static string Id(int client, int batch, int i) => $"{client:x8}{batch:x8}{i:x8}00000000";

    public byte[] Next()
    {
        number++;
        Span<byte> digits = stackalloc byte[8];
        for (var d = 0; d < 8; d++) digits[d] = (byte)"0123456789abcdef"[(number >> (28 - 4 * d)) & 0xf];
        foreach (var at in batchDigits) digits.CopyTo(body.AsSpan(at, 8));
        // The client waits for each answer before the next batch, so one array serves them all.
        return body;
    }
}
