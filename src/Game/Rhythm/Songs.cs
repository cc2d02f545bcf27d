/*
 * Holds the pad timings as plain data that the controller, the song buttons and the tap judge's
 * songs draw on. A start operation passes a chart to the controller, which counts down, plays the
 * music, waits the lead-in, then walks the steps in order, firing a pad and waiting. Times are
 * relative, so changing one wait moves every later pad and the result check against the music.
 * Maxestrela scales the star bar: its width is hits * 72 / Maxestrela, and a run passes at 60.
 */
namespace Gatebreaker.Game.Rhythm;

/// <summary>
/// The five songs and their charts: the level content of the rhythm game. Song 1 is free (bought
/// flag 0); songs 2 to 5 use bought flags 1 to 4.
/// </summary>
public static class Songs
{
    /// <summary>
    /// The wait follows the pad: P(8, 0.2), P(9, 0.86) lights pad 9 0.2 s after pad 8.
    /// </summary>
    private static ChartStep P(int pad, double wait) => new(pad, wait);
    /// <summary>
    /// Pad 0 fires nothing, so the wait only adds to the one before it, but the step still counts
    /// in Steps.
    /// </summary>
    private static ChartStep Pause(double wait) => new(0, wait);

    /// <summary>
    /// Flag 0 is never looked up, as this song starts without the buying check. 54 hits pass (54 *
    /// 72 / 64 = 60.75); 53 give 59.6.
    /// </summary>
    public static readonly SongChart Song1 = new(Number: 1, BoughtFlag: 0, Maxestrela: 64, LeadIn: 0.21,
        [
            P(1, 1.8), P(3, 1.1), P(4, 1.06), P(2, 4.03), P(6, 0.9), P(5, 0.9), P(8, 0.2), P(9, 0.86),
            P(1, 0.94), P(2, 0.2), P(3, 0.9), P(5, 0.9), P(6, 0.2), P(8, 0.9), P(9, 0.9), P(4, 0.2),
            P(7, 0.9), P(1, 0.19), P(2, 0.9), P(8, 0.9), P(9, 0.2), P(4, 0.9), P(7, 0.9), P(3, 0.2),
            P(2, 0.9), P(1, 0.9), P(4, 0.19), P(7, 0.91), P(9, 0.9), P(8, 0.2), P(2, 0.9), P(5, 0.86),
            P(3, 0.24), P(5, 0.81), P(7, 0.15), P(6, 0.85), P(5, 0.19), P(3, 0.9), P(1, 0.88), P(8, 0.21),
            P(9, 0.87), P(7, 0.91), P(5, 0.21), P(4, 0.91), P(3, 0.87), P(6, 0.24), P(8, 0.88), P(5, 0.9),
            P(1, 0.18), P(2, 0.93), P(9, 0.89), P(8, 0.21), P(6, 0.9), P(4, 0.9), P(3, 0.19), P(2, 0.9),
            P(1, 0.87), P(8, 0.23), P(9, 0.9), P(4, 0.9), P(7, 0.21), P(1, 0.9), P(2, 0.89), P(9, 4.06),
        ]);

    /// <summary>
    /// 49 of the 58 pads pass, at a width of 60.8.
    /// </summary>
    public static readonly SongChart Song2 = new(Number: 2, BoughtFlag: 1, Maxestrela: 58, LeadIn: 0.21,
        [
            P(6, 0.86), P(2, 0.96), P(4, 0.12), P(5, 0.95), P(1, 0.94), P(5, 0.23), P(8, 0.81), P(7, 0.97),
            P(6, 0.98), P(2, 0.15), P(4, 0.09), P(1, 0.92), P(8, 0.95), P(7, 0.92), P(1, 0.11), P(2, 0.96),
            P(3, 0.88), P(5, 0.25), P(8, 0.76), P(7, 1.05), P(9, 0.2), P(4, 0.9), P(7, 0.08), P(5, 1.01),
            P(2, 0.91), P(1, 0.88), P(4, 0.1), P(6, 1), P(9, 0.9), P(8, 0.21), P(1, 0.81), P(2, 0.97),
            P(5, 1.12), P(8, 0.09), P(7, 1.01), P(6, 0.9), P(5, 0.91), P(2, 0.07), P(1, 1), P(8, 1.11),
            P(9, 1.81), P(2, 1.11), P(5, 1.09), P(4, 1.79), P(3, 1.09), P(6, 1.1), P(8, 1.81), P(7, 0.22),
            P(9, 0.93), P(3, 0.83), P(6, 0.16), P(8, 3), P(1, 2.93), P(4, 2.11), P(3, 0.88), P(2, 0.9),
            P(1, 0.12), P(8, 1.04),
        ]);

    /// <summary>
    /// The 58 steps include 9 pauses, leaving 49 pads; 49 hits give 60.8 and 48 give 59.6. Pad 3
    /// first lights 1.04 + 0.12 + 1.84 = 3 s into the music.
    /// </summary>
    public static readonly SongChart Song3 = new(Number: 3, BoughtFlag: 2, Maxestrela: 58, LeadIn: 1.04,
        [
            P(1, 0.12), Pause(1.84), P(3, 0.13), Pause(0.12), P(5, 1.75), Pause(0.1), P(7, 0.1), Pause(0.09),
            Pause(0.76), P(3, 0.09), P(7, 0.13), P(6, 0.8), Pause(1.03), P(4, 0.96), Pause(0.08), P(2, 0.09),
            Pause(0.78), P(5, 0.05), P(8, 0.16), Pause(0.81), P(9, 1.15), P(4, 0.82), P(5, 1.14), P(6, 0.13),
            P(2, 0.8), P(1, 1.05), P(8, 0.14), P(6, 1.83), P(9, 0.13), P(7, 1.85), P(1, 0.11), P(2, 0.09),
            P(5, 0.81), P(8, 1.07), P(9, 1.86), P(4, 1.26), P(5, 1.99), P(2, 2.94), P(3, 0.08), P(8, 0.78),
            P(9, 0.09), P(7, 0.85), P(6, 1), P(4, 0.17), P(3, 0.11), P(9, 1.86), P(1, 0.1), P(2, 0.81),
            P(9, 0.09), P(3, 0.14), P(6, 0.82), P(8, 0.1), P(1, 1.87), P(6, 0.13), P(9, 1.82), P(2, 1.25),
            P(1, 0.12), P(6, 1.04),
        ]);

    /// <summary>
    /// 30 hits give exactly 60, which passes because the check is "at least 60".
    /// </summary>
    public static readonly SongChart Song4 = new(Number: 4, BoughtFlag: 3, Maxestrela: 36, LeadIn: 0.23,
        [
            P(9, 0.86), P(5, 0.19), P(4, 0.88), P(3, 0.94), P(5, 0.17), P(7, 0.91), P(2, 0.89), P(1, 0.93),
            P(6, 0.19), P(8, 0.09), P(4, 0.92), P(6, 0.23), P(5, 0.85), P(2, 1.93), P(1, 1), P(8, 1.11),
            P(7, 0.9), P(4, 0.19), P(9, 1.81), P(2, 1.1), P(1, 1.09), P(3, 0.92), P(6, 1.99), P(9, 1.1),
            P(2, 1.93), P(1, 1.89), P(8, 1.21), P(6, 0.9), P(3, 0.92), P(5, 3.01), P(4, 0.2), P(2, 0.95),
            P(6, 0.78), P(7, 0.2), P(9, 0.97), P(4, 2.83),
        ]);

    /// <summary>
    /// 35 of the 40 pads pass (61.5). The last pad's wait also delays the result check, here to 0.2
    /// + 2 = 2.2 s after it lights.
    /// </summary>
    public static readonly SongChart Song5 = new(Number: 5, BoughtFlag: 4, Maxestrela: 41, LeadIn: 2.22,
        [
            P(7, 2.9), P(4, 2.07), P(3, 2.1), P(2, 0.91), P(9, 0.85), P(1, 0.1), P(6, 0.14), P(7, 0.86),
            P(8, 0.08), P(1, 0.78), P(3, 0.07), P(5, 0.19), P(6, 2.02), P(4, 1.97), P(3, 0.78), P(5, 0.06),
            P(9, 0.12), P(8, 0.85), P(1, 1.14), P(6, 1.05), P(2, 1.77), P(3, 1.13), P(8, 0.87), P(3, 0.26),
            P(2, 1.78), P(1, 1.1), P(4, 1.11), P(7, 1.97), P(9, 0.9), P(1, 0.97), P(2, 1.94), P(5, 0.18),
            P(4, 0.96), P(3, 1.05), P(7, 0.84), P(6, 0.13), P(5, 0.84), P(3, 0.11), P(8, 0.86), P(1, 0.2),
        ]);

    /// <summary>
    /// Must stay below the songs: static fields are set in textual order, so placed above them it
    /// would hold nulls. Number takes song n from index n - 1, so the order matters too.
    /// </summary>
    public static readonly IReadOnlyList<SongChart> All = [Song1, Song2, Song3, Song4, Song5];

    /// <summary>Song 1 to 5.</summary>
    public static SongChart Number(int song) =>
        song is >= 1 and <= 5 ? All[song - 1] : throw new ArgumentOutOfRangeException(nameof(song), song, "the songs are 1 to 5");
}
