using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Audio;

/// <summary>
/// A sound emitter: play its clip from the start, stop, play a clip once over what plays.
/// Whether it plays is measured on game time, so a time scale of 0 or the global pause holds it.
/// </summary>
public class AudioSource : Component
{
    [SoundClip] public string clip = "";
    /// <summary>0 to 1. A change while the source sounds reaches the backend at its next frame step.</summary>
    [InRange(0, 1)] public float volume = 1f;
    public bool loop;
    public bool playOnStart;
    /// <summary>Which of the player's two volume settings scales this source.</summary>
    public AudioChannel channel = AudioChannel.Effects;

    // Ends on the audio clock; +infinity while a loop plays.
    private double clipUntil = double.NegativeInfinity;
    private double soundingUntil = double.NegativeInfinity;
    private double clipStartedAt = double.NegativeInfinity;
    private double playedAtGameTime = double.NegativeInfinity;
    private float sentVolume = float.NaN;

    /// <summary>True while the clip started by <see cref="Play"/> sounds (a loop until stopped); one-shots do not count.</summary>
    public bool IsPlaying => World.Audio.Clock < clipUntil;

    protected override void OnStart()
    {
        // An object already on its way out (a second music object) never starts, so nothing blips.
        if (playOnStart && !Object.RemovalQueued) Play();
    }

    /// <summary>
    /// A sound device that plays on its own clock and has drifted further than this from the
    /// game's sound clock (a stall whose time the game dropped, a hidden window that kept playing)
    /// is set back on it: the game's clock is the one the charts keep.
    /// </summary>
    public const double DriftLimit = 0.05;

    // Only music is worth it: an effect this short that drifted would be heard again from its start.
    private const double ResyncFromLength = 2;

    protected override void OnFrame()
    {
        FollowSoundClock();
        var effective = Effective(volume);
        if (effective == sentVolume || World.Audio.Clock >= soundingUntil) return;
        sentVolume = effective;
        World.Audio.SetVolume(this, effective);
    }

    /// <summary>
    /// Seconds into the clip that <see cref="Play"/> started, while it plays (null otherwise): by
    /// the sound device's clock where the backend keeps one, else on the game's sound clock. A
    /// looping clip counts on from its first start.
    /// </summary>
    public double? Position
    {
        get
        {
            if (!IsPlaying) return null;
            return World.Audio.PositionOf(this) ?? World.Audio.Clock - clipStartedAt;
        }
    }

    /// <summary>
    /// <see cref="Position"/> as it was, or will be, at game time <paramref name="time"/> (a tap's
    /// own time, a frame drawn between two of the game's): a sound device's clock is read live,
    /// where the host's clock has got to; the game's sound clock stands at this frame's time.
    /// </summary>
    public double? PositionAt(double time)
    {
        if (Position is not double now) return null;
        var read = World.Audio.PositionOf(this) is not null ? World.Time.HostNow : World.Time.NowPrecise;
        return now - (read - time);
    }

    /// <summary><see cref="GameSecondsIn"/> at game time <paramref name="time"/>.</summary>
    public double? GameSecondsAt(double time) => GameSecondsIn - (World.Time.NowPrecise - time);

    /// <summary>
    /// Game seconds since <see cref="Play"/> started the clip (counted from its due time), while it
    /// plays (null otherwise). Unlike <see cref="Position"/> it runs on through the global pause,
    /// which holds every sound in its place: the time the clip would be at had it been heard.
    /// </summary>
    public double? GameSecondsIn => IsPlaying ? World.Time.NowPrecise - playedAtGameTime : null;

    /// <summary>
    /// Plays the clip from its start, restarting it when it already plays. Started by a timed
    /// sequence's step that its frame ran late, the clip counts from the step's due time.
    /// An inactive or disabled source only logs a warning.
    /// </summary>
    public void Play()
    {
        Object.ThrowIfGone();
        if (!Playable()) return;
        var late = Math.Max(0, World.Time.NowPrecise - World.Time.DueTime);
        var started = World.Audio.Clock - late;
        clipStartedAt = started;
        playedAtGameTime = World.Time.NowPrecise - late;
        clipUntil = loop ? double.PositiveInfinity : started + World.Audio.LengthOf(clip);
        soundingUntil = Math.Max(soundingUntil, clipUntil);
        sentVolume = Effective(volume);
        World.Audio.Play(this, clip, sentVolume, loop, late);
        World.Trace.Emit("sound", TraceBus.F("object", Object.Name), TraceBus.F("op", "play"), TraceBus.F("clip", clip));
    }

    /// <summary>Silences the clip and any one-shots.</summary>
    public void Stop()
    {
        Object.ThrowIfGone();
        Silence();
        World.Trace.Emit("sound", TraceBus.F("object", Object.Name), TraceBus.F("op", "stop"), TraceBus.F("clip", clip));
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once over whatever the source plays, at its volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(string oneShotClip, float volumeScale = 1f)
    {
        Object.ThrowIfGone();
        if (!Playable()) return;
        soundingUntil = Math.Max(soundingUntil, World.Audio.Clock + World.Audio.LengthOf(oneShotClip));
        sentVolume = Effective(volume);
        World.Audio.PlayOnce(this, oneShotClip, Effective(volume * volumeScale));
        World.Trace.Emit("sound", TraceBus.F("object", Object.Name), TraceBus.F("op", "play_once"), TraceBus.F("clip", oneShotClip));
    }

    // A source whose object goes inactive or away falls silent, as a disabled speaker would.
    protected override void OnDisable()
    {
        if (World.Audio.Clock < soundingUntil) Silence();
    }

    protected override void OnDestroy()
    {
        if (World.Audio.Clock < soundingUntil) Silence();
    }

    protected override void OnCloned()
    {
        clipUntil = soundingUntil = clipStartedAt = playedAtGameTime = double.NegativeInfinity;
        sentVolume = float.NaN;
    }

    // A speaker that is switched off makes no sound; saying so beats a silent mystery.
    private bool Playable()
    {
        if (IsActiveAndEnabled) return true;
        World.Log.Warning($"{Object.Name}/AudioSource cannot play: its object is inactive or it is disabled");
        return false;
    }

    private void Silence()
    {
        clipUntil = soundingUntil = double.NegativeInfinity;
        World.Audio.Stop(this);
    }

    private void FollowSoundClock()
    {
        if (loop || !IsPlaying || World.Audio.PositionOf(this) is not double heard || World.Audio.LengthOf(clip) < ResyncFromLength) return;
        var due = World.Audio.Clock - clipStartedAt;
        if (Math.Abs(heard - due) <= DriftLimit) return;
        World.Audio.Resync(this, clip, sentVolume, due);
        World.Trace.Emit("sound", TraceBus.F("object", Object.Name), TraceBus.F("op", "resync"), TraceBus.F("clip", clip), TraceBus.F("drift", heard - due));
    }

    private float Effective(float v) => Clamped(v) * World.Audio.VolumeOf(channel);

    private static float Clamped(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
