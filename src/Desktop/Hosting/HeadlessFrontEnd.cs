using Gatebreaker.Desktop.Cli;

namespace Gatebreaker.Desktop.Hosting;

/// <summary>
/// Runs a session with no window and no sound device: every frame takes the fixed frame time and
/// nothing is drawn, so a run with the same seed and input is the same run.
/// </summary>
public sealed class HeadlessFrontEnd : IFrontEnd
{
    public int Run(GameSession session)
    {
        if (session.FrameLimit is null && session.SecondsLimit is null)
            throw new InvalidOperationException("a headless run needs a frame or seconds limit");
        // Game time stands still at time scale 0, so a seconds limit alone could wait for ever:
        // stop once ten times the frames that limit should take have run.
        var cap = session.SecondsLimit is double s ? (long)Math.Ceiling(s / session.FixedFrameTime) * 10 + 600 : long.MaxValue;
        while (!session.Finished)
        {
            if (session.FramesRun >= cap)
            {
                session.World.Log.Warning($"game time stopped at {session.World.Time.NowPrecise:0.###} s (time scale {session.World.TimeScale}): ending the run after {session.FramesRun} frames");
                break;
            }
            if (session.Steps is not null) session.StepRecorded();
            else session.Frame(session.FixedFrameTime);
            session.ReportFirstFrame();
        }
        return ExitCodes.Ok;
    }
}
