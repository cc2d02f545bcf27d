using Gatebreaker.Desktop.Cli;

namespace Gatebreaker.Desktop.Hosting;

/// <summary>Which front end runs a session: the headless loop or the window.</summary>
internal static class FrontEnds
{
    public static IFrontEnd For(SessionOptions options, TextWriter stderr) =>
        options.Headless ? new HeadlessFrontEnd() : Window(options, stderr);

    /// <summary>The seam for the desktop window: make it `new WindowFrontEnd(options)` once that lands.</summary>
    private static IFrontEnd Window(SessionOptions options, TextWriter stderr) => new WindowNotBuilt(stderr);
}
