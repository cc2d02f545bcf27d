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
/// keeps one), shifted by the stored audio offset, so neither a slow frame nor the device's
/// latency moves a pad off its sound.
/// </summary>
public sealed class RhythmPads : Component
{
    /// <summary>The controller; its object carries the trigger volume the tap objects enter.</summary>
    public tecada controller = null!;

    /// <summary>Seconds either side of a pad's time in which a tap on it counts.</summary>
    public float hitWindow = DefaultHitWindow;

    public const float DefaultHitWindow = 0.12f;

    // A tap object stays long enough for a physics step at any frame rate to meet it.
    private const double TapObjectSeconds = 0.1;

    private readonly HashSet<int> taken = [];
    private AudioSource? lastMusic;
    private double lastPosition;

    /// <summary>Taps pad 1 to 9; bound to the pads' buttons (pressed, not released, as a finger lands).</summary>
    public void Tap(int pad)
    {
        if (pad is < 1 or > 9) throw new SceneError($"there is no pad {pad}: the pads are 1 to 9");
        if (!TryPlaying(out var song, out var music, out var position)) return;
        if (music != lastMusic || position < lastPosition - 0.5) taken.Clear();
        lastMusic = music;
        lastPosition = position;

        var heard = position - new PlayerSettings(World).AudioOffsetMs / 1000.0;
        var nearest = -1;
        var nearestGap = double.MaxValue;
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
            }
        }

        if (nearest >= 0)
        {
            taken.Add(nearest);
            Send(RhythmTags.Hits[pad - 1]);
            controller.Pad(pad).Fire(RhythmTriggers.Hit);
        }
        else if (!alreadyHit)
        {
            // A second tap on a pad just hit is neither; a tap on a pad with nothing due is a miss.
            Send(RhythmTags.Misses[pad - 1]);
            controller.Pad(pad).Fire(RhythmTriggers.Miss);
        }
    }

    /// <summary>
    /// The song whose music plays (the latest started), and how far in it is: on the music's own
    /// clock, or, while the sound switch holds every sound in its place, where it would be had it
    /// been heard, so that a silent game plays on its charts as one with sound does.
    /// </summary>
    public bool TryPlaying(out SongChart song, out AudioSource music, out double position)
    {
        song = null!;
        music = null!;
        position = double.MaxValue;
        for (var i = 0; i < Songs.All.Count; i++)
        {
            var chart = Songs.All[i];
            var source = controller.Music(chart.Number);
            var heard = World.Audio.Paused ? source?.GameSecondsIn : source?.Position;
            if (heard is not double at || at >= position) continue;
            song = chart;
            music = source!; // heard only from a source there is
            position = at;
        }
        return music is not null;
    }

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
