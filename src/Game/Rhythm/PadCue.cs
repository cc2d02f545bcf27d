using System.Globalization;
using System.Numerics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Looks;

namespace Gatebreaker.Game.Rhythm;

/// <summary>
/// The look of one pad, set from the music's clock each time the window draws: a ring that
/// closes on the pad from <see cref="Lead"/> seconds before each of its times and meets its edge
/// exactly at it; the pad lit only while a tap can still hit it; a hit flashes bright and says how
/// far off it was (early, late, on the beat); a pad whose window closed unhit turns dark red and
/// says it came too late. It changes looks only: the judge (<see cref="RhythmPads"/>) decides.
/// </summary>
public sealed class PadCue : Component, ILiveLook
{
    /// <summary>Pad 1 to 9.</summary>
    public int pad;

    /// <summary>The judge of the taps, whose clock and results the look follows.</summary>
    public RhythmPads judge = null!;

    /// <summary>The pad's face (its colour is set here, nowhere else).</summary>
    public Button face = null!;

    /// <summary>The approach ring: an outline panel the size of the pad, centred on it.</summary>
    public Panel ring = null!;

    /// <summary>The text over the pad that says how the last tap went.</summary>
    public TextLabel feedback = null!;

    public Rgba dim;
    public Rgba lit;

    /// <summary>Seconds before a pad's time its ring appears.</summary>
    public const double Lead = 1.0;

    /// <summary>How much wider than the pad the ring starts.</summary>
    public const float Spread = 1.1f;

    private const double HitLook = 0.25;
    private const double FeedbackSeconds = 0.7;
    private const double LateLook = 0.45;

    public static readonly Rgba HitColour = Rgba.Parse("#f5fff5");
    public static readonly Rgba LateColour = Rgba.Parse("#5d1a2a");
    public static readonly Rgba MissColour = Rgba.Parse("#ff1744");
    private static readonly Rgba TooLateTextColour = Rgba.Parse("#ff8a80");
    private static readonly Rgba OnTheBeatColour = Rgba.Parse("#b9f6ca");
    private static readonly Rgba EarlyColour = Rgba.Parse("#80d8ff");
    private static readonly Rgba LateTextColour = Rgba.Parse("#ffd180");

    // The words for the last hit, made once a hit rather than once a drawn frame.
    private TapResult? said;
    private (string Text, Rgba Colour) saying;

    public const string OnTheBeatText = "ON THE BEAT";
    public const string TooLateText = "TOO LATE";

    /// <summary>The look of this pad at the moment the window draws.</summary>
    public void BeforeDraw()
    {
        var now = World.Time.HostNow;
        var colour = dim;
        var ringScale = 0f;
        var ringAlpha = 0f;
        var text = "";
        var textColour = Rgba.White;
        // The state's shape as well as its colour: lit a ring, a hit a disc, a miss or a pad let go a cross.
        var mark = Mark.None;
        if (judge.TryHeard(now, out var song, out var heard))
        {
            var window = judge.hitWindow;
            var closedUnhit = double.NegativeInfinity;
            var next = double.NaN;
            var open = false;
            var times = song.PadTimes;
            for (var i = 0; i < times.Count; i++)
            {
                var (index, p, at) = times[i];
                if (p != pad) continue;
                if (judge.Taken(index)) continue;
                if (at + window < heard)
                {
                    closedUnhit = at + window;
                    continue;
                }
                next = at;
                open = heard >= at - window;
                break;
            }
            if (!double.IsNaN(next) && heard >= next - Lead)
            {
                // Closing on the pad until its time, then resting on its edge for the rest of the window.
                var left = Math.Max(0, next - heard);
                ringScale = 1 + Spread * (float)(left / Lead);
                ringAlpha = 0.35f + 0.65f * (float)(1 - left / Lead);
            }
            if (open) (colour, mark) = (lit, Mark.Ring);
            else if (heard - closedUnhit < LateLook)
            {
                colour = Rgba.Lerp(LateColour, dim, (float)((heard - closedUnhit) / LateLook));
                mark = Mark.Times;
                text = TooLateText;
                textColour = TooLateTextColour;
            }
        }

        if (judge.LastTap(pad) is { } last && now - last.At >= 0)
        {
            var since = now - last.At;
            if (last.Hit && since < HitLook) (colour, mark) = (Rgba.Lerp(HitColour, colour, (float)(since / HitLook)), Mark.Disc);
            else if (!last.Hit && since < HitLook) (colour, mark) = (MissColour, Mark.Times);
            if (last.Hit && since < FeedbackSeconds)
            {
                if (said != last) (said, saying) = (last, Verdict(last.Error));
                (text, textColour) = saying;
                ringScale = 0;
            }
        }

        face.colour = colour;
        face.mark = mark;
        face.markColour = Palette.MarkColour(colour).WithAlpha(0.55f);
        ring.Object.Visible = ringScale > 0;
        if (ringScale > 0)
        {
            ring.Object.LocalScale = new Vector3(ringScale, ringScale, 1);
            ring.colour = ring.colour.WithAlpha(ringAlpha);
        }
        feedback.text = text;
        feedback.colour = textColour;
    }

    /// <summary>What a hit that far off its time (seconds, late positive) says, and in what colour.</summary>
    public static (string Text, Rgba Colour) Verdict(double error)
    {
        if (Math.Abs(error) <= RhythmPads.OnTheBeat) return (OnTheBeatText, OnTheBeatColour);
        var ms = ((int)Math.Round(Math.Abs(error) * 1000)).ToString(CultureInfo.InvariantCulture);
        return error < 0 ? ($"EARLY {ms} ms", EarlyColour) : ($"LATE {ms} ms", LateTextColour);
    }
}
