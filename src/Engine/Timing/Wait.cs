namespace Gatebreaker.Engine.Timing;

/// <summary>What a timed sequence waits for before its next step.</summary>
public readonly struct Wait
{
    internal enum Kind { Frame, Seconds, Until, Chained }

    internal Kind Type { get; }
    internal double Value { get; }

    private Wait(Kind type, double value)
    {
        Type = type;
        Value = value;
    }

    /// <summary>Resume at the next frame's resumption point.</summary>
    public static Wait Frame => new(Kind.Frame, 0);

    /// <summary>Resume at the first resumption point at or past now + <paramref name="seconds"/> of game time.</summary>
    public static Wait Seconds(double seconds) => new(Kind.Seconds, seconds);

    /// <summary>
    /// Resume at the first resumption point at or past <paramref name="seconds"/> after the time the
    /// current step was due (the previous wait's deadline, not the later frame that ran it), so a
    /// chain of these keeps to the sums of its waits at any frame rate instead of losing part of
    /// a frame at every step. The first step of a sequence is due when it is started.
    /// </summary>
    public static Wait Chained(double seconds) => new(Kind.Chained, seconds);

    /// <summary>Resume at the first resumption point at or past the absolute game time <paramref name="gameTime"/>.</summary>
    public static Wait Until(double gameTime) => new(Kind.Until, gameTime);
}
