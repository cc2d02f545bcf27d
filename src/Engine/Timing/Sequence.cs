using Gatebreaker.Engine.Scenes;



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

    /// <summary>Whether the sequence waits on a chained wait, which may run again in the frame that resumed it.</summary>
    internal bool IsChained => current.Type == Wait.Kind.Chained;

    internal bool IsDue(GameTime time) => current.Type switch
    {
        Wait.Kind.Frame => time.Frame > startedFrame,
        _ => time.NowPrecise + Slack >= deadline,
    };

    /// <summary>Runs the sequence up to its next wait; <paramref name="starting"/> for the call that starts it.</summary>
    internal void Advance(GameTime time, bool starting = false)
    {
        if (IsDone) return;
        // A step is due when its wait's deadline fell, which the frame running it may have passed;
        // a started sequence is due when whatever started it was.
        var due = starting || current.Type == Wait.Kind.Frame ? time.DueTime : deadline;
        var outer = time.EnterStep(due);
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
        finally
        {
            time.LeaveStep(outer);
        }
        current = routine.Current;
        startedFrame = time.Frame;
        deadline = current.Type switch
        {
            Wait.Kind.Seconds => time.NowPrecise + current.Value,
            Wait.Kind.Until => current.Value,
            Wait.Kind.Chained => due + current.Value,
            _ => 0,
        };
    }
}
