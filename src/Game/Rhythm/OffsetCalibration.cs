using System.Globalization;
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Ui;

namespace Gatebreaker.Game.Rhythm;

/// <summary>
/// The tap-along calibration of the audio offset: a click track plays, the player taps with what
/// they hear, and the median of the taps' distances from their clicks is stored in milliseconds.
/// The median, so one stray tap does not move it. The screen shows only how many taps were
/// taken, never the beat, so the taps follow the ear.
/// </summary>
public sealed class OffsetCalibration : Component
{
    /// <summary>Plays the click track (<see cref="ClickTrack"/>).</summary>
    public AudioSource clicks = null!;

    /// <summary>Says what to do, how many taps were taken, and the offset stored.</summary>
    public TextLabel readout = null!;

    /// <summary>The clip the desktop synthesises: <see cref="ClickCount"/> clicks, <see cref="ClickInterval"/> apart, the first at <see cref="FirstClick"/>.</summary>
    public const string ClickTrack = "clicktrack";
    public const double ClickInterval = 0.6;
    public const double FirstClick = 0.6;
    public const int ClickCount = 20;
    public const int TapsNeeded = 8;

    public const string NoDeviceText = "No sound device: the clicks cannot be heard, so no offset is measured";
    public const string SoundOffText = "The sound is off: switch it on in the menu to hear the clicks";

    private readonly List<double> offsets = [];
    private bool running;
    // Why the clicks did not start, shown until the next try.
    private string? cannot;

    protected override void OnFrame()
    {
        if (running && !clicks.IsPlaying) Finish();
        readout.text = running ? Progress() : cannot ?? Stored();
    }

    /// <summary>
    /// Starts the click track and forgets earlier taps; bound to the calibration button. Without
    /// a sound to tap along with, it says so instead: taps on silence would store an offset of nothing.
    /// </summary>
    public void Begin()
    {
        offsets.Clear();
        cannot = !World.Audio.HasDevice ? NoDeviceText : World.Audio.Paused ? SoundOffText : null;
        if (cannot is not null) return;
        clicks.Play();
        running = true;
    }

    /// <summary>A tap with the clicks; bound to the tap button.</summary>
    public void Tap()
    {
        if (!running || clicks.Position is not double at) return;
        var k = Math.Round((at - FirstClick) / ClickInterval);
        if (k < 0 || k >= ClickCount) return;
        offsets.Add(at - (FirstClick + k * ClickInterval));
    }

    /// <summary>Stops the clicks; stores the median when enough taps were taken.</summary>
    public void Finish()
    {
        if (!running) return;
        running = false;
        clicks.Stop();
        if (offsets.Count >= TapsNeeded)
            new PlayerSettings(World).AudioOffsetMs = (int)Math.Round(Median(offsets) * 1000);
    }

    public static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private string Progress() =>
        offsets.Count < TapsNeeded
            ? $"Tap with the clicks: {offsets.Count} of {TapsNeeded}"
            : $"{offsets.Count} taps: keep going or press DONE";

    private string Stored() =>
        "Audio offset " + new PlayerSettings(World).AudioOffsetMs.ToString(CultureInfo.InvariantCulture) + " ms";
}
