using Gatebreaker.Desktop.Cli;
using Gatebreaker.Desktop.Window;

namespace Gatebreaker.Desktop.Hosting;

/// <summary>Which front end runs a session: the headless loop or the window.</summary>
internal static class FrontEnds
{
    /// <summary>The front end of a run; a window's visibility and recorder are attached once the session exists.</summary>
    public static IFrontEnd For(SessionOptions options) =>
        options.Headless
            ? new HeadlessFrontEnd()
            : new WindowFrontEnd(new WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                Fullscreen = options.Fullscreen,
                SizeGiven = options.SizeGiven,
                PlacementFolder = options.DataDir ?? Reporting.Storage.DataFolder.Default(),
                Mute = options.Mute,
                FpsCap = options.FpsCap,
                Recording = options.RecordInputPath is not null,
                Replaying = options.Replaying,
                WatchFrom = options.WatchFrom,
                ContentDir = options.ContentDir,
                TracePath = options.TracePath,
            });
}
