using System.Globalization;
using Gatebreaker.Engine;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Rhythm;

namespace Gatebreaker.Desktop.Bots;

/// <summary>
/// Plays one song of the rhythm game as a player would, through the pointer only: it presses the
/// song's button (which buys the song when it is not bought and the coins cover it), then taps
/// each pad in the frame after it lights. With a hit rate below 1 it lets pads pass untapped, spread
/// evenly, so that its hits are about that share of the pads; with "miss" it taps every lit pad and
/// once, a third of the way into the song, a pad that is not lit.
/// </summary>
public sealed class RhythmBot
{
    private const double SettleSeconds = 0.5;
    private const int RhythmScene = 3;

    private readonly SongChart song;
    private readonly double hitRate;
    private readonly bool miss;
    private readonly int[] seen = new int[10];
    private tecada? controller;
    private double sceneStartedAt;
    private bool chosen;
    private bool missed;
    private int lit;
    private bool warned;
    private readonly Queue<(int Pad, double At, double LitAt)> planned = new();
    private double nextTapAt;

    private RhythmBot(SongChart song, double hitRate, bool miss)
    {
        this.song = song;
        this.hitRate = hitRate;
        this.miss = miss;
    }

    /// <summary>"SONG", "SONG:HITRATE" (0 to 1) or "SONG:miss".</summary>
    public static Action<World> Create(string argument, World world)
    {
        var parts = argument.Split(':');
        if (parts.Length is < 1 or > 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number is < 1 or > 5)
            throw new ArgumentException($"the rhythm bot takes SONG[:HITRATE|:miss] with SONG 1 to 5, got \"{argument}\"");
        var rate = 1.0;
        var miss = false;
        if (parts.Length == 2)
        {
            if (parts[1] == "miss") miss = true;
            else if (!double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out rate) || !(rate is >= 0 and <= 1))
                throw new ArgumentException($"the rhythm bot's hit rate must be a number from 0 to 1 or \"miss\", got \"{parts[1]}\"");
        }
        return new RhythmBot(Songs.Number(number), rate, miss).BeforeFrame;
    }

    private void BeforeFrame(World world)
    {
        var now = world.Time.NowPrecise;
        var current = world.FindComponent<tecada>();
        if (current != controller)
        {
            controller = current;
            sceneStartedAt = now;
            chosen = missed = false;
            lit = 0;
            nextTapAt = 0;
            planned.Clear();
            Array.Clear(seen);
        }
        if (now - sceneStartedAt < SettleSeconds) return;
        if (controller is null)
        {
            // Elsewhere (the menu), it takes the way to the rhythm game when one shows.
            var way = Shown(world, b => b.onClick.Any(o => o.operation == "levelToLoad" && o.intArgument == RhythmScene));
            if (way is not null && !chosen) Tap(world, way);
            chosen = way is not null;
            return;
        }

        if (!chosen)
        {
            var button = Shown(world, b => b.onClick.Any(o => o.operation == "musica" + song.Number));
            if (button is null)
            {
                if (!warned) world.Log.Warning($"rhythm bot: no button for song {song.Number} is shown");
                warned = true;
                return;
            }
            Tap(world, button);
            chosen = true;
            if (song.BoughtFlag > 0 && controller.dinheiro < SongChart.Price && BoughtFlag() != 1)
                world.Log.Warning($"rhythm bot: song {song.Number} is not bought and {controller.dinheiro} coins do not buy it");
            return;
        }

        // A screen with the way back over the pads ends the song for a player: nothing more to tap.
        if (Shown(world, b => b.onClick.Any(o => o.operation == nameof(tecada.next))) is not null) return;

        for (var pad = 1; pad <= 9; pad++)
        {
            var fired = controller.Pad(pad).Fired;
            var on = 0;
            foreach (var f in fired) if (f == RhythmTriggers.On) on++;
            while (seen[pad] < on)
            {
                seen[pad]++;
                if (Wanted(lit++)) Plan(world, pad, now);
            }
        }

        if (miss && !missed && lit >= song.PadCount / 3 && controller.Music(song.Number)?.Position is double at)
        {
            var unlit = Enumerable.Range(1, 9).FirstOrDefault(p => song.Pads().All(n => n.Pad != p || Math.Abs(n.AfterMusic - at) > 0.5));
            if (unlit > 0)
            {
                planned.Enqueue((unlit, Math.Max(now, nextTapAt), double.PositiveInfinity));
                nextTapAt = Math.Max(now, nextTapAt) + HoldOff(world);
                missed = true;
            }
        }

        // One tap a frame: two in one frame would be one touch.
        // Pushed now, a tap lands in the coming frame.
        if (planned.TryPeek(out var next) && next.At <= now + world.Time.DeltaTime + 1e-9)
        {
            planned.Dequeue();
            TapPad(world, next.Pad);
        }
    }

    /// <summary>
    /// The controller takes no tap for 0.1 s after a hit (counted from the contact, a physics step
    /// after the tap). A pad lit sooner than that after the last tap is tapped as soon as the
    /// hold-off allows, if that is still well inside its hit window; otherwise it is let pass, as
    /// a late tap would be a miss.
    /// </summary>
    private void Plan(World world, int pad, double now)
    {
        var at = Math.Max(now, nextTapAt);
        // The pad lit up to a frame after its time, and the tap lands up to a frame after `at`.
        if (at - now + 2 * world.Time.DeltaTime > RhythmPads.DefaultHitWindow - 0.01) return;
        planned.Enqueue((pad, at, now));
        nextTapAt = at + HoldOff(world);
    }

    // The contact comes at the first physics step after the tap, and the hold-off ends at the first
    // frame after its 0.1 s; a tap in that frame makes its contact after it.
    private static double HoldOff(World world) => 0.1 + Math.Max(World.FixedStep, world.Time.DeltaTime) + world.Time.DeltaTime + 1e-3;

    // Spread evenly: the k-th pad is tapped when it takes the count of taps up a whole number.
    private bool Wanted(int k) => Math.Floor((k + 1) * hitRate + 1e-9) > Math.Floor(k * hitRate + 1e-9);

    private int BoughtFlag() => song.BoughtFlag switch
    {
        1 => controller!.COMPRADO1,
        2 => controller!.COMPRADO2,
        3 => controller!.COMPRADO3,
        _ => controller!.COMPRADO4,
    };

    private void TapPad(World world, int pad)
    {
        var button = Shown(world, b => b.onPress.Any(o => o.operation == nameof(RhythmPads.Tap) && o.intArgument == pad));
        if (button is not null) Tap(world, button);
    }

    /// <summary>A finger's tap: down and up within the frame, as a quick touch is.</summary>
    private static void Tap(World world, Button button)
    {
        world.Pointer.PushDown(button.ScreenCentre(world.Ui.ViewSize));
        world.Pointer.PushUp();
    }

    private static Button? Shown(World world, Func<Button, bool> match) =>
        world.All<Button>().FirstOrDefault(b => b.IsShown && b.interactable && match(b));
}
