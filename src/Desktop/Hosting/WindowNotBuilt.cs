namespace Gatebreaker.Desktop.Hosting;

/// <summary>Stands in for the window until the Raylib front end is part of the build.</summary>
internal sealed class WindowNotBuilt(TextWriter stderr) : IFrontEnd
{
    public int Run(GameSession session)
    {
        stderr.WriteLine("gatebreaker: the window is not built yet: run with --headless");
        return 1;
    }
}
