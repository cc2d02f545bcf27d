/*
 * Covers the mute switch, the music object that outlives scene loads, and the sounds played by
 * buttons and contacts. The mute tests compare the stored "MUTED" value with the world's pause
 * state. The music tests load scenes that each build another dontdestroy object, then count what
 * is left by tag. Where playback matters, a RecordingAudioBackend turns each engine call into a
 * line of text, and the whole list is compared, so an extra or missing call fails too.
 */
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Game.Ui;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Ui;

public class SoundTests
{
    /// <summary>
    /// Only a stored 1 means muted. A stored 2 starts with sound on, just as 0 does, and the first
    /// press then writes 1.
    /// </summary>
    [Theory]
    // stored "MUTED" (null: absent) -> muted at the start, what the first and second press write
    [InlineData(null, false, 1, 0)]
    [InlineData(0, false, 1, 0)]
    [InlineData(1, true, 0, 1)]
    [InlineData(2, false, 1, 0)]
    public void The_sound_switch_starts_from_the_store_and_each_press_flips_and_stores_it(int? stored, bool muted, int first, int second)
    {
        var t = UiRig.World();
        if (stored is int s) t.Store.SetInt("MUTED", s);
        var backend = new RecordingAudioBackend();
        t.World.Audio.Backend = backend;
        var mute = t.Add<Mute>();
        t.Step();
        Assert.Equal(muted, t.World.Audio.Paused);

        mute.MutePressed();
        Assert.Equal((!muted, first), (t.World.Audio.Paused, t.Store.GetInt("MUTED")));
        mute.MutePressed();
        Assert.Equal((muted, second), (t.World.Audio.Paused, t.Store.GetInt("MUTED")));
        // Two presses return to the starting state, and the backend must have followed the world's
        // flag there.
        Assert.Equal(muted, backend.Paused);
    }

    /// <summary>
    /// The pause belongs to the world's audio, not to the Mute component, so it holds in scene 2,
    /// which is empty in the rig.
    /// </summary>
    [Fact]
    public void The_pause_stays_across_a_load_into_a_scene_without_a_switch()
    {
        var t = UiRig.World();
        t.Add<Mute>();
        t.Step();
        t.World.FindComponent<Mute>()!.MutePressed();

        t.Load(2);
        t.Step();

        Assert.True(t.World.Audio.Paused);
    }

    /// <summary>A recording backend that starts with an empty record (being set hands it the pause).</summary>
    private static RecordingAudioBackend Backend(TestWorld t)
    {
        var backend = new RecordingAudioBackend();
        t.World.Audio.Backend = backend;
        backend.Clear();
        return backend;
    }

    private static SceneObject Music(World w, string tag = "music")
    {
        var o = w.CreateObject("Music");
        o.Tag = tag;
        o.AddComponent<dontdestroy>();
        return o;
    }

    /// <summary>
    /// A dontdestroy object decides by counting the objects tagged "music" when it starts, and goes
    /// if there is more than one. The survivor made its count when it was alone and does not repeat
    /// it, so in each later load only the new copy goes.
    /// </summary>
    [Fact]
    public void The_first_music_object_lives_on_and_every_later_copy_goes_after_its_first_frame()
    {
        var t = new TestWorld();
        t.Scene(0, w => Music(w));
        t.Scene(1, w => Music(w));
        t.Load(0);
        var first = t.World.FindWithTag("music")!;

        foreach (var next in new[] { 1, 0, 1, 0, 1 })
        {
            t.Load(next);
            // Before the step both are still present: the copy is removed in its first frame, not
            // by the load itself.
            Assert.Equal(2, t.World.FindAllWithTag("music").Count());
            t.Step();
            Assert.Same(first, Assert.Single(t.World.FindAllWithTag("music")));
        }
        Assert.False(first.IsRemoved);
    }

    /// <summary>
    /// Each of the two counts both, gets 2 and goes, so none is left; neither has precedence over
    /// the other.
    /// </summary>
    [Fact]
    public void Two_music_objects_in_one_scene_with_none_before_both_go()
    {
        var t = new TestWorld();
        t.Scene(0, w =>
        {
            Music(w);
            Music(w);
        });
        t.Load(0);
        t.Step();

        Assert.Empty(t.World.FindAllWithTag("music"));
    }

    /// <summary>
    /// The keeper's own tag keeps it out of the count. One other music object gives 1 and it stays;
    /// two give 2 and it goes.
    /// </summary>
    [Theory]
    // other music objects in the scene -> the untagged keeper survives
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_keeper_without_the_music_tag_counts_only_the_others(int others, bool survives)
    {
        var t = new TestWorld();
        SceneObject keeper = null!;
        t.Scene(0, w =>
        {
            for (var i = 0; i < others; i++)
            {
                var o = w.CreateObject("Other Music");
                o.Tag = "music";
            }
            keeper = Music(w, "Untagged");
        });
        t.Scene(1, _ => { });
        t.Load(0);
        t.Step();
        // Scene 1 is empty, so a keeper still present after this load has been carried over from
        // scene 0.
        t.Load(1);

        Assert.Equal(survives, !keeper.IsRemoved);
    }

    [Fact]
    public void A_second_music_copy_never_starts_its_music()
    {
        var t = new TestWorld();
        // Attached before the first load, so that the first object's play call is recorded.
        var backend = Backend(t);
        void Scene(World w)
        {
            var o = Music(w);
            var source = o.AddComponent<AudioSource>();
            source.clip = "music";
            source.loop = true;
            source.playOnStart = true;
        }
        t.Scene(0, Scene);
        t.Scene(1, Scene);
        t.Load(0);
        t.Step();
        t.Load(1);
        // Several frames give the copy time to start its source late; the record must still hold
        // just the first object's play.
        t.Step(3);

        Assert.Equal(["play Music music 1 loop"], backend.Calls);
    }

    [Fact]
    public void Hover_and_click_sounds_overlap_on_the_one_source()
    {
        var t = UiRig.World();
        var backend = Backend(t);
        var fx = t.Add<AudioSource>("Fx", s => s.volume = 0.8f);
        var sounds = t.Add<audioclick>("Buttons", a => (a.myFx, a.hoverFx, a.clickFx) = (fx, "hover", "click"));
        t.Step();

        sounds.HoverSound();
        sounds.HoverSound();
        sounds.ClickSound();

        // The "once" calls add a sound without restarting the source, so the second hover does not
        // cut off the first. The 0.8 is the source's volume.
        Assert.Equal(["once Fx hover 0.8", "once Fx hover 0.8", "once Fx click 0.8"], backend.Calls);
    }

    [Theory]
    [InlineData(typeof(Audio), "adddd")]
    [InlineData(typeof(Audio1), "Untagged")]
    [InlineData(typeof(Audio2), "chao")]
    public void A_contact_sound_restarts_its_source_on_each_entry_of_its_tag_only(Type member, string tag)
    {
        var t = UiRig.World();
        var backend = Backend(t);
        var boom = t.Add<AudioSource>("Boom", s => s.clip = "wall");
        ContactSound sound = null!;
        t.Build(w =>
        {
            sound = (ContactSound)w.CreateObject("Pad").AddComponent(member);
            sound.audioSourceExplosao = boom;
        });
        t.Step();

        // The row's own tag occurs once in this list and once more after it, which gives the two
        // plays expected below. "Chao" beside "chao" shows that case counts.
        foreach (var other in new[] { "adddd", "Untagged", "chao", "Chao" })
            t.Contact(sound, UiRig.Tagged(t, other));
        t.Contact(sound, UiRig.Tagged(t, tag));

        Assert.Equal(["play Boom wall 1", "play Boom wall 1"], backend.Calls);
    }
}
