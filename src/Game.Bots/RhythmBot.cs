using System.Globalization;
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Rhythm;
using Gatebreaker.Game.Ui;

namespace Gatebreaker.Game.Bots;

/// <summary>
/// Plays one song of the rhythm game as a player would, through the pointer only: it presses the
/// song's button (which buys the song when it is not bought and the coins cover it), then taps
/// each pad at its time, going by the music's clock as a player goes by ear. With a hit rate
/// below 1 it lets pads pass untapped, spread evenly, so that its hits are about that share of the
/// pads; with "miss" it taps every pad and once, a third of the way into the song, a pad that has
/// nothing due. It finds its buttons once per scene load, so a frame of play allocates nothing.
/// </summary>
public sealed class RhythmBot
{
    private const double SettleSeconds = 0.5;
    private const int RhythmScene = 3;
    // A pad due this close to the stray tap would make it a hit instead.
    private const double MissClearance = 0.5;

    private readonly SongChart song;
    private readonly double hitRate;
    private readonly bool miss;
    private readonly List<(int Pad, double At)> taps = [];
    private readonly Button?[] padButtons = new Button?[10];
    private readonly List<Button> waysBack = [];
    private int sceneLoadSeen = -1;
    private tecada? controller;
    private AudioSource? music;
    private RhythmPads? pads;
    private Button? songButton;
    private Button? wayToRhythm;
    private double sceneStartedAt;
    private bool chosen;
    private bool warned;
    private int nextTap;
    private bool missed;
    private double missAt;
    private double lastTapAt;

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
        if (world.SceneLoads != sceneLoadSeen)
        {
            sceneLoadSeen = world.SceneLoads;
            Scan(world);
            sceneStartedAt = now;
            chosen = missed = false;
            nextTap = 0;
            taps.Clear();
            missAt = double.PositiveInfinity;
            lastTapAt = double.NegativeInfinity;
        }
        if (now - sceneStartedAt < SettleSeconds) return;
        if (controller is null)
        {
            // Elsewhere (the menu), it takes the way to the rhythm game when one shows.
            var way = Usable(wayToRhythm);
            if (way is not null && !chosen) Tap(world, way);
            chosen = way is not null;
            return;
        }

        if (!chosen)
        {
            var button = Usable(songButton);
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
            else Plan(world);
            return;
        }

        // A screen with the way back over the pads ends the song for a player: nothing more to tap.
        foreach (var back in waysBack)
            if (Usable(back) is not null) return;
        // Where the song is, as the pads judge it.
        if (pads is null || !pads.TryPlaying(out _, out var playing, out var heard) || playing != music) return;

        // Pushed now, a tap lands in the coming frame. On game time the music will have reached that
        // frame by then; a sound device's clock moves on only as fast as the wall clock does.
        var frame = world.Time.DeltaTime > 0 ? world.Time.DeltaTime : World.FrameStep;
        var onDevice = !world.Audio.Paused && world.Audio.Backend.PositionOf(playing) is not null;
        var at = onDevice ? heard : heard + frame;
        if (miss && !missed && at >= missAt)
        {
            var unlit = Unlit(at);
            if (unlit > 0 && at - lastTapAt >= MinimumGap(frame))
            {
                missed = true;
                TapPad(world, unlit, at);
                // The run ends by the miss: a tap close after it could reach the controller first.
                while (nextTap < taps.Count && taps[nextTap].At - at < MinimumGap(frame)) nextTap++;
                return;
            }
        }
        if (nextTap < taps.Count && taps[nextTap].At <= at + 1e-9)
        {
            TapPad(world, taps[nextTap].Pad, at);
            nextTap++;
        }
    }

    /// <summary>
    /// When each wanted pad is tapped, in seconds of the music: at its time, as a player who
    /// taps on the beat does (a hit holds off only its own pad, never the next one).
    /// </summary>
    private void Plan(World world)
    {
        taps.Clear();
        missAt = MissAt();
        // The player hears the music this much late, and the pads are judged that much later.
        var offset = new PlayerSettings(world).AudioOffsetMs / 1000.0;
        var k = 0;
        foreach (var (_, pad, afterMusic) in song.Pads())
            if (Wanted(k++)) taps.Add((pad, afterMusic + offset));
    }

    /// <summary>
    /// Taps this far apart both reach the controller outside each other's hold-off: a tap's
    /// contact comes up to two frames after it lands (at the next physics step), the hold-off ends
    /// at the first frame after its 0.1 s, and a tap lands up to a frame after it was planned.
    /// </summary>
    private static double MinimumGap(double frame) => 0.1 + Math.Max(World.FixedStep, frame) + 2 * frame + 1e-3;

    // A third of the way into the song: a third of the time from its music's start to its last pad.
    private double MissAt()
    {
        var last = 0.0;
        foreach (var (_, _, afterMusic) in song.Pads()) last = afterMusic;
        return last / 3;
    }

    /// <summary>A pad with nothing due near <paramref name="at"/>, or 0.</summary>
    private int Unlit(double at)
    {
        for (var pad = 1; pad <= 9; pad++)
        {
            var clear = true;
            foreach (var (_, p, afterMusic) in song.Pads())
                if (p == pad && Math.Abs(afterMusic - at) <= MissClearance) clear = false;
            if (clear) return pad;
        }
        return 0;
    }

    // Spread evenly: the k-th pad is tapped when it takes the count of taps up a whole number.
    private bool Wanted(int k) => Math.Floor((k + 1) * hitRate + 1e-9) > Math.Floor(k * hitRate + 1e-9);

    private int BoughtFlag() => song.BoughtFlag switch
    {
        1 => controller!.COMPRADO1,
        2 => controller!.COMPRADO2,
        3 => controller!.COMPRADO3,
        _ => controller!.COMPRADO4,
    };

    /// <summary>Finds the controller, the music and the buttons the bot presses, once per scene load.</summary>
    private void Scan(World world)
    {
        controller = world.FindComponent<tecada>();
        music = controller?.Music(song.Number);
        pads = world.FindComponent<RhythmPads>();
        songButton = wayToRhythm = null;
        Array.Clear(padButtons);
        waysBack.Clear();
        var songOperation = "musica" + song.Number;
        foreach (var button in world.All<Button>())
        {
            foreach (var o in button.onClick)
            {
                if (o.operation == songOperation) songButton = button;
                else if (o.operation == nameof(tecada.next)) waysBack.Add(button);
                else if (o.operation == "levelToLoad" && o.intArgument == RhythmScene) wayToRhythm = button;
            }
            foreach (var o in button.onPress)
                if (o.operation == nameof(RhythmPads.Tap) && o.intArgument is int pad and >= 1 and <= 9) padButtons[pad] = button;
        }
    }

    private void TapPad(World world, int pad, double at)
    {
        lastTapAt = at;
        if (Usable(padButtons[pad]) is { } button) Tap(world, button);
    }

    /// <summary>A finger's tap: down and up within the frame, as a quick touch is.</summary>
    private static void Tap(World world, Button button)
    {
        world.Pointer.PushDown(button.ScreenCentre(world.Ui.ViewSize));
        world.Pointer.PushUp();
    }

    private static Button? Usable(Button? button) =>
        button is { IsShown: true, interactable: true, Object.IsRemoved: false } ? button : null;
}
