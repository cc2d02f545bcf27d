namespace Gatebreaker.Game.Rhythm;

/// <summary>One step of a chart: fire "on" on pad 1 to 9 (0 for a pause), then wait.</summary>
public readonly record struct ChartStep(int Pad, double Wait)
{
    public bool IsPause => Pad == 0;
}

/// <summary>
/// One song of the rhythm game: what its operation checks and sets, and its chart. Times of the
/// chart are sums of its waits, counted from the song operation.
/// </summary>
public sealed record SongChart(int Number, int BoughtFlag, int Maxestrela, double LeadIn, IReadOnlyList<ChartStep> Steps)
{
    /// <summary>The countdown before the music starts.</summary>
    public const double Countdown = 4;

    /// <summary>From the last step's wait to the result check.</summary>
    public const double Tail = 2;

    /// <summary>Rhythm coins a song of its own flag needs before it can be bought (they are not spent).</summary>
    public const int Price = 300;

    /// <summary>The clip the song's music source plays; the desktop synthesises it from this chart.</summary>
    public string MusicClip => "song" + Number;

    /// <summary>The sequence name of the chart: "musica1_start" ... "musica5_start".</summary>
    public string SequenceName => $"musica{Number}_start";

    /// <summary>Seconds from the music's start to each pad step, in chart order, with its pad.</summary>
    public IEnumerable<(int Index, int Pad, double AfterMusic)> Pads()
    {
        var at = LeadIn;
        for (var i = 0; i < Steps.Count; i++)
        {
            if (!Steps[i].IsPause) yield return (i, Steps[i].Pad, at);
            at += Steps[i].Wait;
        }
    }

    private (int Index, int Pad, double AfterMusic)[]? padTimes;

    /// <summary><see cref="Pads"/> made once: what is read every drawn frame.</summary>
    public IReadOnlyList<(int Index, int Pad, double AfterMusic)> PadTimes => padTimes ??= [.. Pads()];

    /// <summary>Seconds from the music's start to the result check.</summary>
    public double ResultAfterMusic => LeadIn + Steps.Sum(s => s.Wait) + Tail;

    /// <summary>Seconds from the song operation to the result check.</summary>
    public double ResultAfterStart => Countdown + ResultAfterMusic;

    public int PadCount => Steps.Count(s => !s.IsPause);
}
