namespace Gatebreaker.Desktop.Hosting;

/// <summary>
/// Runs a game session's frames: the headless loop (fixed frame time, no drawing) or the
/// window (real clock, drawing, input and sound from the machine).
/// </summary>
public interface IFrontEnd
{
    /// <summary>Runs until the session says it is finished; returns the process exit code.</summary>
    int Run(GameSession session);
}
