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

    // Made at the first firing: most controllers of a scene never fire.
    private FiringRecord? firings;
    private List<ClipPlayback> playing = [];
    private int firingDepth;

    // A clip whose event at 0 s fires its own trigger would recurse until the stack gives out.
    private const int MaxFiringDepth = 16;

    /// <summary>
    /// The latest triggers fired on this controller, oldest first: at most
    /// <see cref="FiringRecord.Kept"/>, since a condition that holds fires its trigger every frame
    /// for as long as the game runs.
    /// </summary>
    public IReadOnlyList<string> Fired => firings?.Latest ?? [];

    /// <summary>How many triggers were ever fired on this controller.</summary>
    public long FireCount => firings?.Count ?? 0;

    /// <summary>The trigger fired last, or null before the first.</summary>
    public string? LastFired => firings?.Last;

    /// <summary>How many times <paramref name="trigger"/> was fired on this controller (kept for its latest 32 triggers).</summary>
    public long TimesFired(string trigger) => firings?.TimesFired(trigger) ?? 0;

    /// <summary>Every firing as it happens, for whoever watches the controller (tests, tools).</summary>
    public event Action<Animator, string>? Firing;

    /// <summary>True while a clip of <paramref name="trigger"/> has steps or events still to come, or loops.</summary>
    public bool IsPlaying(string trigger) => playing.Any(p => (!p.IsDone || p.Loops) && p.Clip.trigger == trigger);

    /// <summary>
    /// Records the trigger and starts its clips; a clip already running starts over. Steps due at
    /// 0 s apply inside this call; the clip's clock counts from the next frame.
    /// </summary>
    public void Fire(string trigger)
    {
        Object.ThrowIfGone();
        // A trigger fired again every frame (a lit star, a shown crown) is traced when it starts
        // and once more when it proves to repeat, not on every frame of the game.
        switch ((firings ??= new()).Add(trigger, World.Time.Frame))
        {
            case FiringRecord.Run.Fresh:
                World.Trace.Emit("trigger", TraceBus.F("object", Object.Name), TraceBus.F("name", trigger));
                break;
            case FiringRecord.Run.EveryFrame:
                World.Trace.Emit("trigger", TraceBus.F("object", Object.Name), TraceBus.F("name", trigger), TraceBus.F("every_frame", true));
                // Frame steps tell when the run ends.
                WakeFrameSteps();
                break;
        }
        Firing?.Invoke(this, trigger);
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
        if (firings is { OpenRuns: > 0 }) CloseRuns(all: false);
        if (playing.Count == 0)
        {
            // Nothing plays and nothing runs every frame: no frame step until a trigger fires.
            if ((firings?.OpenRuns ?? 0) == 0) RestFrameSteps();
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
        if (playing.Count == 0 && (firings?.OpenRuns ?? 0) == 0) RestFrameSteps();
    }

    // A controller going away ends its runs: said now, or never.
    protected override void OnDisable() => CloseRuns(all: true);

    /// <summary>Traces the end of each trigger that fired every frame and has stopped: how many frames in a row, and the last.</summary>
    private void CloseRuns(bool all)
    {
        if (firings is null) return;
        while (firings.CloseEndedRun(World.Time.Frame, all, out var trigger, out var frames, out var last))
            World.Trace.Emit("trigger_run", TraceBus.F("object", Object.Name), TraceBus.F("name", trigger), TraceBus.F("frames", frames), TraceBus.F("last_frame", last));
    }

    // The clips are scene data, which the copy gets copied and pointed at its own objects.
    protected override void OnCloned()
    {
        firings = null;
        playing = [];
        Firing = null;
    }
}
