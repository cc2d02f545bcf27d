namespace Gatebreaker.Reporting.Outbox;

/// <summary>What an erase request of this install's play data came to, in words for the settings panel.</summary>
/// <param name="Erased">Whether the collector erased (or there was nothing it could hold).</param>
/// <param name="Events">How many events the collector said it erased.</param>
/// <param name="Message">The outcome in a few plain words.</param>
public sealed record PlayDataErasure(bool Erased, long Events, string Message)
{
    /// <summary>No collector is set: nothing was ever sent, and what waited is dropped.</summary>
    public static PlayDataErasure NothingSent { get; } = new(true, 0, "NOTHING WAS SENT FROM THIS COPY");
}
