/*
 * Simulates a player tapping along to the click track and checks what the calibration stores under
 * "audioOffsetMs" and shows on its readout. Make wires the component to a null audio backend,
 * TapAt begins a run and taps at chosen distances from the clicks, and Finish then decides whether
 * to store. Refused runs are tested against a stored 25, so that any write would show.
 */
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Rhythm;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Rhythm;

public class OffsetCalibrationTests
{
    private readonly TestWorld t = new(1f / 100);

    private OffsetCalibration Make(bool device = true)
    {
        t.World.Audio.Backend = new NullAudioBackend { HasDevice = device, Lengths = { [OffsetCalibration.ClickTrack] = 13 } };
        var clicks = t.Add<AudioSource>("clicks", s => s.clip = OffsetCalibration.ClickTrack);
        var readout = t.Add<TextLabel>("readout");
        var calibration = t.Add<OffsetCalibration>("calibration", c => { c.clicks = clicks; c.readout = readout; });
        t.Step();
        return calibration;
    }

    /// <summary>Taps at the given distances (seconds) from clicks 1, 2, 3 ...</summary>
    private void TapAt(OffsetCalibration c, params double[] offsets)
    {
        c.Begin();
        var start = t.World.Time.NowPrecise;
        for (var i = 0; i < offsets.Length; i++)
        {
            // The first offset belongs to the click one interval after FirstClick. Each target is
            // worked out from the start, so one tap's frame rounding does not carry into the next.
            // Offsets must keep the targets in rising order, as time cannot step back.
            t.StepSeconds(start + OffsetCalibration.FirstClick + (i + 1) * OffsetCalibration.ClickInterval + offsets[i] - t.World.Time.NowPrecise);
            c.Tap();
        }
    }

    [Fact]
    public void Eight_taps_store_their_median_offset_so_one_stray_tap_does_not_move_it()
    {
        var c = Make();
        // Sorted, the fifth of the nine is 0.04 s, with -0.28 at the far end. A mean would come to
        // about 9 ms and fall outside the range below.
        TapAt(c, 0.04, 0.05, 0.03, 0.05, 0.04, 0.06, 0.04, -0.28, 0.05);
        c.Finish();
        // Median of the nine: 0.045 s, give or take the 10 ms frame the taps land in.
        Assert.InRange(t.Store.GetInt("audioOffsetMs"), 40, 55);
        t.Step();
        Assert.StartsWith("Audio offset ", c.readout.text);
    }

    [Fact]
    public void Fewer_than_eight_taps_store_nothing()
    {
        var c = Make();
        t.Store.SetInt("audioOffsetMs", 25);
        // Seven taps, one short of the eight needed.
        TapAt(c, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1);
        c.Finish();
        Assert.Equal(25, t.Store.GetInt("audioOffsetMs"));
    }

    // Taps on silence would store an offset from nothing: the tap-along says why it cannot run.
    [Theory]
    [InlineData(false, false, OffsetCalibration.NoDeviceText)]
    [InlineData(true, true, OffsetCalibration.SoundOffText)]
    public void Without_a_sound_to_hear_the_clicks_do_not_start_and_the_offset_stays(bool device, bool soundOff, string says)
    {
        var c = Make(device);
        t.World.Audio.Paused = soundOff;
        t.Store.SetInt("audioOffsetMs", 25);
        // Nine taps would be enough to store about 100 ms, so an unchanged 25 shows that the run
        // was refused for its silence.
        TapAt(c, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1);
        c.Finish();
        t.Step();
        Assert.False(c.clicks.IsPlaying);
        Assert.Equal(25, t.Store.GetInt("audioOffsetMs"));
        Assert.Equal(says, c.readout.text);
    }

    /// <summary>
    /// The last row sorts to -100, 4, 5, 5, 6: the middle is 5, where a mean would give -16.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3.0 }, 3.0)]
    [InlineData(new[] { 1.0, 9.0 }, 5.0)]
    [InlineData(new[] { 5.0, -100, 4, 6, 5 }, 5.0)]
    public void The_median_is_the_middle_value_or_the_mean_of_the_middle_two(double[] values, double median) =>
        Assert.Equal(median, OffsetCalibration.Median(values));
}
