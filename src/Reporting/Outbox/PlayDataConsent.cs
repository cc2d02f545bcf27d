using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Reporting.Outbox;

public enum ConsentChoice
{
    /// <summary>Not asked yet: events are kept and wait.</summary>
    Unasked,
    Yes,
    /// <summary>Nothing is delivered, and what waited undelivered is dropped from the queue.</summary>
    No,
}

/// <summary>
/// Whether the player shares anonymous play data, kept as the text setting
/// <see cref="TextSettings.AnalyticsConsent"/> in the data folder. Read by the sender's thread,
/// changed on the main thread.
/// </summary>
public sealed class PlayDataConsent(string? dataDir, ConsentChoice choice)
{
    private volatile ConsentChoice choice = choice;

    public ConsentChoice Choice => choice;

    /// <summary>Raised on the main thread after each change.</summary>
    public event Action<ConsentChoice>? Changed;

    public static PlayDataConsent Load(string dataDir, TextSettings settings) => new(dataDir, Parse(settings.Get(TextSettings.AnalyticsConsent)));

    public static ConsentChoice Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "yes" => ConsentChoice.Yes,
        "no" => ConsentChoice.No,
        _ => ConsentChoice.Unasked,
    };

    public void Choose(bool share)
    {
        choice = share ? ConsentChoice.Yes : ConsentChoice.No;
        if (dataDir is not null)
        {
            try
            {
                TextSettings.Set(dataDir, TextSettings.AnalyticsConsent, share ? "yes" : "no");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
            {
                // The answer holds for this run; asked again at the next start.
            }
        }
        Changed?.Invoke(choice);
    }
}
