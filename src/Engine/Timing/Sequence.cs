

namespace Gatebreaker.Engine.Timing;

/// <summary>A running timed sequence: an iterator of waits owned by a component.</summary>
public sealed class Sequence
{
    // Deadlines are compared with a little slack so that six frames of 1/60 s meet a 0.1 s wait.
    private const double Slack = 1e-7;

    private readonly IEnumerator<Wait> routine;
    private Wait current;
    private double deadline;
    private long startedFrame;

    internal Sequence(Component owner, IEnumerator<Wait> routine, string name)
    {
        Owner = owner;
        this.routine = routine;
        Name = name;
    }

    public Component Owner { get; }

    public string Name { get; }

    public bool IsDone { get; private set; }

    /// <summary>Ends the sequence where it stands; it never resumes.</summary>
    public void Stop() => IsDone = true;

    internal bool IsDue(GameTime time) => current.Type switch
    {
        Wait.Kind.Frame => time.Frame > startedFrame,
        _ => time.NowPrecise + Slack >= deadline,
    };

    /// <summary>Runs the sequence up to its next wait; false once it has ended.</summary>
    internal void Advance(GameTime time)
    {
        if (IsDone) return;
        try
        {
            if (!routine.MoveNext())
            {
                IsDone = true;
                return;
            }
        }
        catch
        {
            IsDone = true;
            throw;
        }
        current = routine.Current;
        startedFrame = time.Frame;
        deadline = current.Type switch
        {
            Wait.Kind.Seconds => time.NowPrecise + current.Value,
            Wait.Kind.Until => current.Value,
            _ => 0,
        };
    }
}
