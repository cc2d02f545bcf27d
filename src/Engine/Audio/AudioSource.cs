using Gatebreaker.Engine.Diagnostics;

namespace Gatebreaker.Engine.Audio;

/// <summary>A sound emitter: play from the start, stop, play a clip once over what plays.</summary>
public class AudioSource : Component
{
    public string clip = "";
    public float volume = 1f;
    public bool loop;
    public bool playOnStart;

    private double playingUntil = double.NegativeInfinity;

    public bool IsPlaying => loop ? playingUntil == double.PositiveInfinity : World.Time.NowPrecise < playingUntil;

    protected override void OnStart()
    {
        if (playOnStart) Play();
    }

    public void Play()
    {
        Object.ThrowIfGone();
        playingUntil = loop ? double.PositiveInfinity : World.Time.NowPrecise + World.Audio.LengthOf(clip);
        World.Audio.Play(this, clip, once: false);
        World.Trace.Emit("sound", TraceBus.F("object", Object.Name), TraceBus.F("op", "play"));
    }

    public void Stop()
    {
        Object.ThrowIfGone();
        playingUntil = double.NegativeInfinity;
        World.Audio.Stop(this);
        World.Trace.Emit("sound", TraceBus.F("object", Object.Name), TraceBus.F("op", "stop"));
    }

    public void PlayOneShot(string oneShotClip)
    {
        Object.ThrowIfGone();
        World.Audio.Play(this, oneShotClip, once: true);
        World.Trace.Emit("sound", TraceBus.F("object", Object.Name), TraceBus.F("op", "play_once"));
    }

    protected override void OnDestroy() => World.Audio.Stop(this);
}
