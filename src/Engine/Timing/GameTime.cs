namespace Gatebreaker.Engine.Timing;

/// <summary>What a component reads of time. Game time runs at the time scale; 0 stops it.</summary>
public sealed class GameTime
{
    private double now;

    /// <summary>Scaled seconds since the previous frame (the fixed step inside a physics step).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the previous frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game seconds since the app started.</summary>
    public float Now => (float)now;

    /// <summary>Game time at full precision, for deadlines that must not drift.</summary>
    public double NowPrecise => now;

    public float TimeScale { get; internal set; } = 1f;

    public long Frame { get; private set; }

    internal void BeginFrame(float unscaled)
    {
        Frame++;
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * TimeScale;
        now += DeltaTime;
    }

    internal float EnterFixedStep(float step)
    {
        var frameDelta = DeltaTime;
        DeltaTime = step;
        return frameDelta;
    }

    internal void LeaveFixedStep(float frameDelta) => DeltaTime = frameDelta;
}
