using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Physics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Timing;
using Gatebreaker.Game.Ui;

namespace Gatebreaker.Game.Rhythm;

/// <summary>
/// Turns taps on the nine pads into the controller's contacts. A tap within
/// <see cref="hitWindow"/> of a pad's time in the song that plays brings an object tagged
/// "l1" ... "l9" into the controller's trigger volume; a tap on a pad with no time near it, one
/// tagged "l10" ... "l18". The tap is judged on the music's own clock (the sound device's where it
/// keeps one) as it stood at the tap's own time, which may lie between two of the game's frames,
/// shifted by the stored audio offset, so neither a slow frame nor the device's latency moves a
/// pad off its sound. It keeps what the pads' looks need: which pads were hit, and how each
/// pad's last tap went.
/// </summary>
public sealed class RhythmPads : Component
{
    /// <summary>The controller; its object carries the trigger volume the tap objects enter.</summary>
    public tecada controller = null!;

    /// <summary>Seconds either side of a pad's time in which a tap on it counts.</summary>
    public float hitWindow = DefaultHitWindow;

    public const float DefaultHitWindow = 0.12f;

    /// <summary>A hit this close to its pad's time is on the beat; further off, early or late.</summary>
    public const double OnTheBeat = 0.035;

    // A tap object stays long enough for a physics step at any frame rate to meet it.
    private const double TapObjectSeconds = 0.1;

    private readonly HashSet<int> taken = [];
    private readonly TapResult?[] lastTaps = new TapResult?[10];
    private AudioSource? lastMusic;
    private double lastPosition;
    private SongChart? expected;
    private double countdownFrom = double.NaN;

    /// <summary>Taps pad 1 to 9; bound to the pads' buttons (pressed, not released, as a finger lands).</summary>
    public void Tap(int pad)
    {
        if (pad is < 1 or > 9) throw new SceneError($"there is no pad {pad}: the pads are 1 to 9");
        // A miss has ended the run (the game-over screen is on its way): a tap now is nothing, not a hit it would not count.
        if (controller.gmover is 1 or 3) return;
        // A press of this frame is judged at its own time; a call from elsewhere at this frame's.
        var time = World.Pointer.PressedThisFrame ? World.Pointer.PressTime : World.Time.NowPrecise;
        if (!TryPlaying(time, out var song, out var music, out var position)) return;
        if (music != lastMusic || position < lastPosition - 0.5) Forget();
        lastMusic = music;
        lastPosition = position;

        var heard = position - OffsetSeconds;
        var nearest = -1;
        var nearestGap = double.MaxValue;
        var nearestAt = 0.0;
        var alreadyHit = false;
        foreach (var (index, p, at) in song.Pads())
        {
            var gap = Math.Abs(heard - at);
            if (p != pad || gap > hitWindow) continue;
            if (taken.Contains(index))
            {
                alreadyHit = true;
                continue;
            }
            if (gap < nearestGap)
            {
                nearest = index;
                nearestGap = gap;
                nearestAt = at;
            }
        }

        if (nearest >= 0)
        {
            taken.Add(nearest);
            lastTaps[pad] = new TapResult(true, heard - nearestAt, time);
            Note(pad, time, heard, "hit", heard - nearestAt);
            Send(RhythmTags.Hits[pad - 1]);
            controller.Pad(pad).Fire(RhythmTriggers.Hit);
        }
        else if (!alreadyHit)
        {
            // A second tap on a pad just hit is neither; a tap on a pad with nothing due is a miss.
            lastTaps[pad] = new TapResult(false, double.NaN, time);
            Note(pad, time, heard, "miss", null);
            Send(RhythmTags.Misses[pad - 1]);
            controller.Pad(pad).Fire(RhythmTriggers.Miss);
        }
    }

    /// <summary>
    /// Song 1 to 5 was asked for: bound beside the song's operation on its button. When the song
    /// did start (it was bought, or free), its countdown runs from now, and the pads' approach
    /// cues can count down to its first pads before its music starts.
    /// </summary>
    public void Expect(int song)
    {
        var chart = Songs.Number(song);
        if (chart.BoughtFlag != 0 && controller.Bought(chart.BoughtFlag) != 1) return;
        expected = chart;
        countdownFrom = World.Time.NowPrecise;
        // The song's clip is made now, at the press, not when the music starts: making it takes a
        // few hundred milliseconds, a stall that would fall on the first pads.
        World.Audio.LengthOf(controller.Music(song).clip);
    }

    /// <summary>The song last started from its button (through <see cref="Expect"/>), or null.</summary>
    public SongChart? Expected => expected;

    /// <summary>Whether the pad step at <paramref name="index"/> of the song that plays was hit.</summary>
    public bool Taken(int index) => taken.Contains(index);

    /// <summary>How the last tap on pad 1 to 9 went, or null before one.</summary>
    public TapResult? LastTap(int pad) => lastTaps[pad];

    /// <summary>The stored audio offset: the player hears the music this much late.</summary>
    public double OffsetSeconds => new PlayerSettings(World).AudioOffsetMs / 1000.0;

    /// <summary>
    /// Where the song stands for the player's ears at game time <paramref name="time"/>, in
    /// seconds of its music (the audio offset taken off): on the music's clock while it plays,
    /// and counting up to its start through the countdown. False when no song is under way.
    /// </summary>
    public bool TryHeard(double time, out SongChart song, out double heard)
    {
        if (TryPlaying(time, out song, out _, out var position))
        {
            heard = position - OffsetSeconds;
            return true;
        }
        var sinceStart = time - countdownFrom;
        if (expected is not null && sinceStart >= 0 && sinceStart < SongChart.Countdown + 0.5)
        {
            song = expected;
            heard = sinceStart - SongChart.Countdown - OffsetSeconds;
            return true;
        }
        heard = 0;
        return false;
    }

    /// <summary>
    /// The song whose music plays (the latest started), and how far in it is: on the music's own
    /// clock, or, while the sound switch holds every sound in its place, where it would be had it
    /// been heard, so that a silent game plays on its charts as one with sound does.
    /// </summary>
    public bool TryPlaying(out SongChart song, out AudioSource music, out double position) =>
        TryPlaying(World.Time.NowPrecise, out song, out music, out position);

    /// <summary>As <see cref="TryPlaying(out SongChart, out AudioSource, out double)"/>, at game time <paramref name="time"/>.</summary>
    public bool TryPlaying(double time, out SongChart song, out AudioSource music, out double position)
    {
        song = null!;
        music = null!;
        position = double.MaxValue;
        for (var i = 0; i < Songs.All.Count; i++)
        {
            var chart = Songs.All[i];
            var source = controller.Music(chart.Number);
            var heard = World.Audio.Paused ? source?.GameSecondsAt(time) : source?.PositionAt(time);
            if (heard is not double at || at >= position) continue;
            song = chart;
            music = source!; // heard only from a source there is
            position = at;
        }
        return music is not null;
    }

    private void Forget()
    {
        taken.Clear();
        Array.Clear(lastTaps);
    }

    private void Note(int pad, double time, double heard, string verdict, double? error) =>
        World.Trace.Emit("tap", TraceBus.F("pad", pad), TraceBus.F("time", time), TraceBus.F("heard", heard),
            TraceBus.F("verdict", verdict), TraceBus.F("error", error));

    private void Send(string tag)
    {
        var tap = World.CreateObject(tag + " tap");
        tap.Tag = tag;
        tap.Position = controller.Object.Position;
        tap.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(0.1f);
        StartSequence(Withdraw(tap), nameof(Withdraw));
    }

    private IEnumerator<Wait> Withdraw(SceneObject tap)
    {
        yield return Wait.Seconds(TapObjectSeconds);
        World.Remove(tap);
    }
}

/// <summary>How a tap on a pad went: a hit and how far off its time (seconds, late positive), or a miss; and when.</summary>
public readonly record struct TapResult(bool Hit, double Error, double At);
