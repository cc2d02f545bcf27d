using Gatebreaker.Desktop.Cli;
using Gatebreaker.Desktop.Window;

namespace Gatebreaker.Desktop.Hosting;

/// <summary>Which front end runs a session: the headless loop or the window.</summary>
internal static class FrontEnds
{
    public static IFrontEnd For(SessionOptions options, Action<bool> onVisibilityChanged, IInputRecorder? recorder = null) =>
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
                OnVisibilityChanged = onVisibilityChanged,
                Recorder = recorder,
                Replaying = options.Replaying,
            });
}
