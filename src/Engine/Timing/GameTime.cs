namespace Gatebreaker.Engine.Timing;

/// <summary>What a component reads of time. Game time runs at the time scale; 0 stops it.</summary>
public sealed class GameTime
{
    private double now;
    private bool inFixedStep;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Game seconds one physics step stands for.</summary>
    public float FixedDeltaTime { get; private set; }

    /// <summary>The running step's seconds: the fixed step's inside a physics step, else the frame's.</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Seconds since the previous frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game seconds since the app started.</summary>
    public float Now => (float)now;

    /// <summary>Game time at full precision, for deadlines that must not drift.</summary>
    public double NowPrecise => now;

    /// <summary>
    /// The game time the host's clock has reached: this frame's time and the time owed to frames
    /// not run yet. A display faster than the game's frames draws some frames between two of
    /// them; what it draws from a clock (the music's) reads it here.
    /// </summary>
    public double HostNow => now + Owed * TimeScale;

    /// <summary>Real seconds the host has played that no frame has run yet.</summary>
    internal double Owed { get; set; }

    public float TimeScale { get; internal set; } = 1f;

    private double? stepDue;

    /// <summary>
    /// When the running step was due: inside a timed sequence's step, the deadline of the wait it
    /// resumed from (the frame may have come later); anywhere else, <see cref="NowPrecise"/>.
    /// A sound started by a chart uses it to sit on the chart's time, not the frame's.
    /// </summary>
    public double DueTime => stepDue ?? now;

    internal double? EnterStep(double due)
    {
        var outer = stepDue;
        stepDue = due;
        return outer;
    }

    internal void LeaveStep(double? outer) => stepDue = outer;

    public long Frame { get; private set; }

    internal void BeginFrame(float unscaled)
    {
        Frame++;
        UnscaledDeltaTime = unscaled;
        FrameDeltaTime = unscaled * TimeScale;
        now += FrameDeltaTime;
    }

    internal void EnterFixedStep(float step)
    {
        FixedDeltaTime = step;
        inFixedStep = true;
    }

    internal void LeaveFixedStep() => inFixedStep = false;
}
