using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Animation;

/// <summary>
/// An animation controller driven by named one-shot triggers. What each trigger plays is
/// declared by the scene in <see cref="clips"/>; a trigger with nothing declared is recorded
/// and does nothing else. Clips run on scaled game time, so a time scale of 0 holds them.
/// </summary>
public class Animator : Component
{
    /// <summary>What each trigger plays; every clip whose trigger matches plays.</summary>
    public List<AnimationClip> clips = [];

    /// <summary>A trigger fired at the start step, for clips that play from the start (a looping idle).</summary>
    public string startTrigger = "";

    private List<string> fired = [];
    private List<ClipPlayback> playing = [];
    private int firingDepth;

    // A clip whose event at 0 s fires its own trigger would recurse until the stack gives out.
    private const int MaxFiringDepth = 16;

    /// <summary>Every trigger fired on this controller, in order.</summary>
    public IReadOnlyList<string> Fired => fired;

    /// <summary>True while a clip of <paramref name="trigger"/> has steps or events still to come, or loops.</summary>
    public bool IsPlaying(string trigger) => playing.Any(p => (!p.IsDone || p.Loops) && p.Clip.trigger == trigger);

    /// <summary>
    /// Records the trigger and starts its clips; a clip already running starts over. Steps due at
    /// 0 s apply inside this call; the clip's clock counts from the next frame.
    /// </summary>
    public void Fire(string trigger)
    {
        Object.ThrowIfGone();
        fired.Add(trigger);
        World.Trace.Emit("trigger", TraceBus.F("object", Object.Name), TraceBus.F("name", trigger));
        if (firingDepth >= MaxFiringDepth)
            throw new SceneError($"trigger {trigger} was fired {MaxFiringDepth} times over from its own clips' events");
        firingDepth++;
        try
        {
            StartClips(trigger);
        }
        finally
        {
            firingDepth--;
        }
        OnFired(trigger);
    }

    private void StartClips(string trigger)
    {
        foreach (var clip in clips.ToArray())
        {
            if (clip is null || clip.trigger != trigger) continue;
            var play = new ClipPlayback(this, clip, World.Time.Frame);
            var running = playing.FindIndex(p => p.Clip == clip);
            if (running >= 0)
            {
                playing[running].Stop();
                playing[running] = play;
            }
            else
            {
                playing.Add(play);
            }
            play.Advance(0);
        }
        if (playing.Count > 0) WakeFrameSteps();
    }

    /// <summary>Called after the trigger's clips started, for controllers that do more in code.</summary>
    protected virtual void OnFired(string trigger) { }

    protected override void OnStart()
    {
        if (startTrigger.Length > 0) Fire(startTrigger);
    }

    protected override void OnFrame()
    {
        if (playing.Count == 0)
        {
            // Nothing plays: no frame step until a trigger starts a clip.
            RestFrameSteps();
            return;
        }
        var delta = World.Time.DeltaTime;
        if (delta > 0)
        {
            var frame = World.Time.Frame;
            // Index loop over a count taken now: an event may fire another trigger and add a play.
            var count = playing.Count;
            for (var i = 0; i < count && i < playing.Count; i++)
            {
                var play = playing[i];
                if (play.StartFrame == frame || play.IsDone && !play.Loops) continue;
                play.Advance(play.Elapsed + delta);
                if (play.Loops && play.RoundIsOver && playing[i] == play)
                {
                    // The time past the end carries into the next round, so a loop keeps its period.
                    var again = new ClipPlayback(this, play.Clip, frame - 1);
                    playing[i] = again;
                    again.Advance(Math.Max(0, play.Elapsed - play.Clip.Length));
                }
            }
        }
        playing.RemoveAll(static p => p.IsDone && !p.Loops);
        if (playing.Count == 0) RestFrameSteps();
    }

    // The clips are scene data, which the copy gets copied and pointed at its own objects.
    protected override void OnCloned()
    {
        fired = [];
        playing = [];
    }
}
