/*
 * Checks PlayerSettings on its own and through the SettingsMenu panel, in a new UiRig world for
 * each test. A volume is kept in the store as a cut from 100, so an absent key reads as 0 and
 * means full volume, and a musicCut of 20 means 80 percent. The tests therefore compare three
 * views of one setting: the stored integer, the percentage and the engine state that follows from
 * it.
 */
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Ui;

namespace Gatebreaker.Game.Tests.Ui;

public class SettingsTests
{
    [Fact]
    public void A_fresh_install_plays_at_full_volume_windowed_with_no_offset()
    {
        var t = UiRig.World();
        var settings = new PlayerSettings(t.World);
        // Carries the settings over to the world's audio and UI, which the second assertion reads;
        // the first reads only the settings object.
        settings.Apply();

        Assert.Equal((100, 100, false, 0), (settings.MusicPercent, settings.EffectsPercent, settings.Fullscreen, settings.AudioOffsetMs));
        Assert.Equal((1f, 1f, false), (t.World.Audio.MusicVolume, t.World.Audio.EffectsVolume, t.World.Ui.Fullscreen));
    }

    [Fact]
    public void Each_button_of_the_panel_stores_its_setting_and_the_sound_follows_at_once()
    {
        var t = UiRig.World();
        var backend = new RecordingAudioBackend();
        t.World.Audio.Backend = backend;
        t.Add<AudioSource>("Music", s => (s.clip, s.loop, s.playOnStart, s.channel) = ("music", true, true, AudioChannel.Music));
        t.Add<AudioSource>("Fx", s => (s.clip, s.loop, s.playOnStart) = ("hum", true, true));
        TextLabel Label(string name) => t.Add<TextLabel>(name);
        var panel = t.Add<SettingsMenu>("Settings", p =>
            (p.musicText, p.effectsText, p.fullscreenText, p.offsetText) = (Label("m"), Label("e"), Label("f"), Label("o")));
        t.Step();
        // Drops the calls made while both sources started, so that only the volume changes from
        // the presses are compared.
        backend.Clear();

        panel.MusicDown();
        panel.MusicDown();
        panel.EffectsDown();
        panel.ToggleFullscreen();
        panel.OffsetUp();
        t.Step();

        Assert.Equal((20, 10, 1, 5), (t.Store.GetInt("musicCut"), t.Store.GetInt("effectsCut"), t.Store.GetInt("fullscreen"), t.Store.GetInt("audioOffsetMs")));
        // Two presses of MusicDown leave one call at 0.8 and none at 0.9: the backend hears the
        // resulting volume, not each press.
        Assert.Equal(["volume Music 0.8", "volume Fx 0.9"], backend.Calls);
        Assert.True(t.World.Ui.Fullscreen);
        Assert.Equal(("80%", "90%", "ON", "+5 ms"), (panel.musicText.text, panel.effectsText.text, panel.fullscreenText.text, panel.offsetText.text));
    }

    [Fact]
    public void Settings_stay_inside_their_ranges_and_a_damaged_value_reads_as_the_nearest_edge()
    {
        var t = UiRig.World();
        var settings = new PlayerSettings(t.World);
        // Music starts at 100, so the first step up already meets the limit; the fifteen steps
        // down then run past 0.
        for (var i = 0; i < 15; i++) settings.MusicPercent += PlayerSettings.VolumeStep;
        for (var i = 0; i < 15; i++) settings.EffectsPercent -= PlayerSettings.VolumeStep;
        settings.AudioOffsetMs = 5000;
        Assert.Equal((100, 0, 300), (settings.MusicPercent, settings.EffectsPercent, settings.AudioOffsetMs));

        // Written past the setters, so the clamp must happen on reading: 100 + 40 reads as 100,
        // and 100 - 400 reads as 0.
        t.Store.SetInt("musicCut", -40);
        t.Store.SetInt("effectsCut", 400);
        Assert.Equal((100, 0), (settings.MusicPercent, settings.EffectsPercent));
    }
}
