/*
 * Turns the rhythm game into JSON: Objects() yields the scene's objects one by one, asking a
 * builder method for each area, and those builders assemble their output from the small helpers at
 * the end (Obj, Comp, Clip, Step, Op, Vec). Nothing here runs the game; the behaviour comes from
 * components whose fields are filled in. Objects find one another by id strings such as
 * "controller", "bt3" or "song2Button", so an id built in one method must match the text used in
 * another. Layering on the screen comes from the order numbers, from the pad frame at 1 up to the
 * calibration panel's buttons at 72.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Physics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Progress;
using Gatebreaker.Game.Rhythm;
using Gatebreaker.Game.Ui;

namespace Gatebreaker.SceneGen;

/// <summary>
/// Scene 3, the rhythm game: a stage in 3D behind a screen of nine pads in a three-by-three
/// grid, the star bar above them, and the song screen, countdown, passed and game-over screens
/// and the audio-offset calibration over them. Pad objects are named after the controller's
/// fields (bt1 ... bt9) so that a trace reads like the chart.
/// </summary>
public sealed class RhythmScene : SceneGenerator
{
    public override string Name => "rhythm";
    public override string File => "scenes/rhythm.json";

    /// <summary>
    /// Pad side in screen units. With PadGap it sets the grid's pitch of 168 and the frame's side
    /// of 3 * 150 + 4 * 18 = 522, and the rings, feedback and miss marks are sized from it too.
    /// </summary>
    private const float PadSize = 150;
    private const float PadGap = 18;
    /// <summary>
    /// Measured from the screen's centre, with y growing downwards, so the pad frame reaches from
    /// 58 - 261 = -203 to 319.
    /// </summary>
    private const float GridY = 58;
    /// <summary>
    /// Measured from the top edge, unlike GridY, because the bar and its stars are anchored at the
    /// top of the screen.
    /// </summary>
    private const float BarY = 96;
    /// <summary>
    /// Converts the star bar's own units into screen units. The bar's panel is exactly one unit
    /// wide and is stretched by its x scale, so the back, the bar and the star positions agree only
    /// while they all use this factor.
    /// </summary>
    private const float BarPixelsPerUnit = 7;
    /// <summary>
    /// Shared by the coin count, its caption and the song prices, so that a price reads as the same
    /// currency as the count.
    /// </summary>
    private const string RhythmCoins = "#69f0ae";
    private const string Locked = "#9e9ab0";

    // One hue a pad, dim while waiting and bright when lit.
    private static readonly string[] PadLit = ["#536dfe", "#b388ff", "#ea80fc", "#1de9b6", "#40c4ff", "#ff4081", "#76ff03", "#ff6e40", "#ffea00"];
    /// <summary>
    /// Must stay below PadLit: static fields are initialised in the order they are written, and
    /// above it this one would read a null array.
    /// </summary>
    private static readonly string[] PadDim = [.. PadLit.Select(c => Shade(c, 0.24f))];

    /// <summary>The colour darkened towards the night of the stage: a pad at rest.</summary>
    private static string Shade(string hex, float keep)
    {
        // Drops the # and reads the rest as one number. The colour must be six digits without
        // alpha: with eight, the shifts below would pick the wrong channels.
        var v = Convert.ToInt32(hex[1..], 16);
        // Weighted mean of a channel and the night colour's channel. For the first pad's red at
        // keep 0.24: 83 * 0.24 + 36 * 0.76 = 47.28, which rounds to 47, or 2f. The whole of
        // #536dfe becomes #2f2c6e.
        int Mix(int c, int night) => (int)Math.Round(c * keep + night * (1 - keep));
        // The shift binds tighter than the &, so each channel is moved down first and then masked.
        // The x2 format keeps a leading zero, without which a small channel would shorten the
        // colour.
        return $"#{Mix(v >> 16 & 255, 0x24):x2}{Mix(v >> 8 & 255, 0x18):x2}{Mix(v & 255, 0x40):x2}";
    }

    /// <summary>
    /// The sequence is lazy, so each builder runs only as the caller walks through it. The song
    /// screen is the one full screen over the pads that starts visible; the countdown, both result
    /// screens and the calibration start hidden and are shown by their animators' clips.
    /// </summary>
    public override IEnumerable<JsonObject> Objects()
    {
        // Stands at z -11 and looks 8 degrees down at a stage whose floor runs from z -3 to 11, so
        // moving the stage or the camera changes what shows around the pads.
        yield return Obj("camera", "Main Camera", position: [0, 3.2f, -11], rotation: [8, 0, 0], tag: "MainCamera",
            components: [Comp(nameof(Camera), new() { [nameof(Camera.fieldOfView)] = 55, [nameof(Camera.background)] = "#140a2e" })]);
        foreach (var o in Stage()) yield return o;
        yield return Controller();
        foreach (var o in Music()) yield return o;
        foreach (var o in Hud()) yield return o;
        foreach (var o in Pads()) yield return o;
        foreach (var o in StarBar()) yield return o;
        yield return SongScreen();
        foreach (var o in Countdown()) yield return o;
        // The id is also a prefix: ResultScreen derives its children's ids from it, and the
        // controller's SongBests component looks for "passedScreenBest" and "gameOverScreenBest".
        // Renaming a screen means changing Controller() as well.
        yield return ResultScreen("passedScreen", "Passed Screen", "SONG PASSED!", "+200 rhythm coins and a crown", "#1b5e20ee");
        yield return ResultScreen("gameOverScreen", "Game Over Screen", "GAME OVER", "+50 rhythm coins", "#b71c1cee");
        yield return Calibration();
        // Lower at the largest text size, clear of the song screen's second row.
        yield return SubtitlesPart.Strip(90, [1, 0.5], [-195, 120], 350).AtLargeText(null, [-195, 200]);
        // The songs are the music here: the menus' music bed rests.
        yield return Obj("musicRest", "Music Rest", components: [Comp(nameof(Game.Ui.MusicRest), new())]);
    }

    // ---- the stage behind the pads

    private static IEnumerable<JsonObject> Stage()
    {
        // Centred half a unit down with a thickness of 1, so its top lies at y 0. The controller
        // holds this object in sombatida1, and the clip for the Play trigger gives the flash.
        yield return Obj("floor", "Stage Floor", position: [0, -0.5f, 4], scale: [26, 1, 14], look: Look("Cube", "#2a1b4d"),
            components: [Comp(nameof(Animator), new() { [nameof(Animator.clips)] = new JsonArray(Clip(RhythmTriggers.Play, steps: [Step("Flash", colour: "#7c4dff", duration: 0.16f)])) })]);
        yield return Obj("backWall", "Back Wall", position: [0, 5, 11], scale: [30, 12, 0.5f], look: Look("Cube", "#1d1140"));
        // Runs twice, with side -1 and 1, to mirror the speaker at x -9.5 and 9.5.
        for (var side = -1; side <= 1; side += 2)
        {
            var x = side * 9.5f;
            var id = side < 0 ? "speakerL" : "speakerR";
            yield return Obj(id, "Speaker", position: [x, 1.6f, 5], scale: [2.6f, 4.2f, 2], look: Look("Cube", "#212121"));
            // Turned 90 degrees about x so that the cylinder's flat end faces the camera. The
            // speaker's front face is at z 5 - 1 = 4, and 3.95 puts the disc just proud of it;
            // further back it would sink into the box.
            yield return Obj(id + "Woofer", "Woofer", position: [x, 0.9f, 3.95f], rotation: [90, 0, 0], scale: [1.8f, 0.2f, 1.8f], look: Look("Cylinder", "#424242"));
            yield return Obj(id + "Tweeter", "Tweeter", position: [x, 2.8f, 3.95f], rotation: [90, 0, 0], scale: [0.9f, 0.2f, 0.9f], look: Look("Cylinder", "#616161"));
        }
        string[] beams = ["#ff4081", "#7c4dff", "#18ffff", "#ffd740", "#69f0ae"];
        for (var i = 0; i < beams.Length; i++)
        {
            // Five beams, four units apart, stand at -8, -4, 0, 4 and 8, which keeps them centred;
            // a sixth colour would need a new start or spacing.
            var x = -8 + i * 4;
            // Takes the colour two places on and wraps round at the end: the fourth beam (i = 3)
            // gets index 5 % 5 = 0, the first colour.
            var next = beams[(i + 2) % beams.Length];
            // The second step starts exactly when the first ends and returns to the beam's own
            // colour, so the loop closes without a jump. Each fade lasts 2 + 0.3 * i seconds, so
            // the first beam's cycle is 4 seconds and the fifth's 6.4, and the columns drift apart
            // instead of changing together.
            yield return Obj($"beam{i + 1}", "Light Column", position: [x, 5, 10], scale: [0.5f, 10, 0.5f], look: Look("Cylinder", beams[i]),
                components: [Comp(nameof(Animator), new()
                {
                    [nameof(Animator.startTrigger)] = "glow",
                    [nameof(Animator.clips)] = new JsonArray(Clip("glow", loop: true, steps: [Step("ColourTo", colour: next, duration: 2f + i * 0.3f), Step("ColourTo", colour: beams[i], at: 2f + i * 0.3f, duration: 2f + i * 0.3f)])),
                })]);
        }
    }

    // ---- the controller and its sounds

    private static JsonObject Controller()
    {
        // Apart from maxestrela, which starts with song 1's value, these values are ids of objects
        // made elsewhere in this class. The two sombatida fields name the floor and the hit sound,
        // which both answer the Play trigger.
        var fields = new JsonObject
        {
            [nameof(tecada.maxestrela)] = Songs.Song1.Maxestrela,
            [nameof(tecada.target)] = "starBar",
            [nameof(tecada.gameovertela)] = "gameOverScreen",
            [nameof(tecada.gamepassedtela)] = "passedScreen",
            [nameof(tecada.contagemregressiva)] = "countdown",
            [nameof(tecada.contagemregressivafundo)] = "countdownShade",
            [nameof(tecada.tlinicial)] = "songScreen",
            [nameof(tecada.sombatida1)] = "floor",
            [nameof(tecada.sombatida2)] = "hitSound",
        };
        // These field names are put together as text, so the compiler won't notice if one is
        // renamed in tecada; the same holds for the loop below.
        for (var n = 1; n <= 9; n++)
        {
            fields["bt" + n] = "bt" + n;
            // The miss marks continue the ll numbering after nine: pad 1 uses ll10 and pad 9 uses
            // ll18.
            fields["ll" + (n + 9)] = "missMark" + n;
        }
        // Fixed at five, while the music objects and crowns are made from Songs.All. The song
        // numbers there have to cover 1 to 5 for these ids to exist, and a further song would need
        // a field here too.
        for (var n = 1; n <= 5; n++)
        {
            fields["audioSource" + n] = "music" + n;
            fields["reii" + n] = "crown" + n;
        }
        // The controller, the pad judging, the replay and the bests sit on one object, so their
        // references to each other all hold the same id, "controller". The object itself is placed
        // at y -40, far below the stage.
        return Obj("controller", "Rhythm Controller", position: [0, -40, 0], components:
        [
            Comp(nameof(tecada), fields),
            Comp(nameof(BoxCollider), new() { [nameof(BoxCollider.size)] = new JsonArray(2, 2, 2), [nameof(BoxCollider.isTrigger)] = true }),
            Comp(nameof(RhythmPads), new() { [nameof(RhythmPads.controller)] = "controller", [nameof(RhythmPads.hitWindow)] = RhythmPads.DefaultHitWindow }),
            Comp(nameof(MusicBedDuck), new() { [nameof(MusicBedDuck.controller)] = "controller" }),
            Comp(nameof(SongReplay), new() { [nameof(SongReplay.judge)] = "controller" }),
            Comp(nameof(SongBests), new()
            {
                [nameof(SongBests.controller)] = "controller", [nameof(SongBests.judge)] = "controller",
                [nameof(SongBests.passedScreen)] = "passedScreen", [nameof(SongBests.failedScreen)] = "gameOverScreen",
                [nameof(SongBests.passedBest)] = "passedScreenBest", [nameof(SongBests.failedBest)] = "gameOverScreenBest",
            }),
        ]);
    }

    /// <summary>
    /// One source for each song, with the id the controller's audioSource fields expect: "music"
    /// and the song's number. They are on the Music channel, which the hit and miss sounds don't
    /// set.
    /// </summary>
    private static IEnumerable<JsonObject> Music()
    {
        foreach (var song in Songs.All)
            yield return Obj("music" + song.Number, "Song " + song.Number, components: [Comp(nameof(AudioSource), new() { [nameof(AudioSource.clip)] = song.MusicClip, [nameof(AudioSource.volume)] = 0.9f, [nameof(AudioSource.channel)] = "Music" })]);
        // The Play clip has no steps, only an event at time 0 that calls Play on this object's own
        // AudioSource. That lets the controller trigger a sound in the same way as it triggers a
        // visual clip.
        yield return Obj("hitSound", "Hit Sound", components:
        [
            Comp(nameof(AudioSource), new() { [nameof(AudioSource.clip)] = "hit", [nameof(AudioSource.volume)] = 0.7f }),
            Comp(nameof(Animator), new() { [nameof(Animator.clips)] = new JsonArray(Clip(RhythmTriggers.Play, events: [Event(0, "hitSound", nameof(AudioSource), nameof(AudioSource.Play))])) }),
        ]);
        // Has no animator of its own: the Miss clip on each pad calls this source directly, so
        // nine pads share one sound.
        yield return Obj("missSound", "Miss Sound", components: [Comp(nameof(AudioSource), new() { [nameof(AudioSource.clip)] = "tapmiss", [nameof(AudioSource.volume)] = 0.8f }),
            SubtitlesPart.Caption(SubtitlesPart.Miss)]);
    }

    // ---- HUD

    private static IEnumerable<JsonObject> Hud()
    {
        // The text given here is only what shows before the component beside it writes a value;
        // that component reads from the object named in its _object field. The coins text below
        // works the same way.
        yield return Obj("beatsText", "Beats Text", components:
        [
            Label("Beats 0", anchor: [0, 0], offset: [150, 40], size: [260, 58], fontSize: 38, order: 11),
            Comp(nameof(Game.Ui.niveltext1), new() { [nameof(Game.Ui.niveltext1._object)] = "controller" }),
        ]);
        // The rhythm coins are their own: not the runner's gold, and captioned so.
        yield return Obj("coinsText", "Coins Text", components:
        [
            Label("0$", anchor: [1, 0], offset: [-120, 38], size: [220, 50], fontSize: 38, order: 11, colour: RhythmCoins).AtLargeText([220, 58], [-120, 36]),
            Comp(nameof(Game.Ui.niveltext2), new() { [nameof(Game.Ui.niveltext2._object)] = "controller" }),
        ]);
        yield return Obj("coinsCaption", "Coins Caption", components: [Label("RHYTHM COINS", anchor: [1, 0], offset: [-120, 78], size: [220, 24], fontSize: 18, order: 11, colour: RhythmCoins).AtLargeText([264, 28], [-137, 82])]);
        // Starts empty, and SongTitle is given this object's own id as the label to fill, so the
        // two ids must change together.
        yield return Obj("songName", "Song Name", components:
        [
            Label("", anchor: [0, 0], offset: [150, 84], size: [260, 36], fontSize: 26, order: 11, colour: "#b39ddb"),
            Comp(nameof(SongTitle), new() { [nameof(SongTitle.judge)] = "controller", [nameof(SongTitle.label)] = "songName" }),
        ]);
        yield return Obj("hint", "Hint", components: [Label("Tap each pad as its ring closes on it, with the beat (keys 1-9 work too)", anchor: [0.5f, 1], offset: [0, -26], size: [960, 36], fontSize: 22, order: 11, colour: "#b39ddb").AtLargeText([1270, 76], [0, -46]).Wraps()]);
    }

    /// <summary>
    /// Makes the frame and then four objects for each pad: the button, its closing ring, the
    /// feedback text and the miss mark. All four are placed from the same PadOffset, so moving the
    /// grid takes one change to the constants.
    /// </summary>
    private static IEnumerable<JsonObject> Pads()
    {
        yield return Obj("padBack", "Pad Frame", components: [Panel(anchor: [0.5f, 0.5f], offset: [0, GridY], size: [3 * PadSize + 4 * PadGap, 3 * PadSize + 4 * PadGap], colour: "#0d0620cc", order: 1, radius: 26)]);
        for (var n = 1; n <= 9; n++)
        {
            var (x, y) = PadOffset(n);
            // Pads count from 1 and the colour arrays from 0. The same dim colour goes to the
            // button and to PadCue, so the pad's first look matches its resting state.
            var dim = PadDim[n - 1];
            var lit = PadLit[n - 1];
            // The tap is bound to onPress, not to onClick as on the song buttons, and passes the
            // pad's number to RhythmPads.Tap. Each clip ends by scaling back to 1, so a pad can't
            // stay enlarged or squashed after it has played through. The Miss clip also sounds the
            // shared missSound at time 0, which keeps look and sound together.
            yield return Obj("bt" + n, "bt" + n, components:
            [
                Comp(nameof(Button), new()
                {
                    [nameof(Button.label)] = n.ToString(CultureInfo.InvariantCulture),
                    [nameof(Button.anchor)] = Vec(0.5f, 0.5f), [nameof(Button.offset)] = Vec(x, y), [nameof(Button.size)] = Vec(PadSize, PadSize),
                    [nameof(Button.colour)] = dim, [nameof(Button.fontSize)] = 40, [nameof(Button.labelColour)] = "#ffffffaa", [nameof(Button.order)] = 2,
                    [nameof(Button.onPress)] = new JsonArray(Op("controller", nameof(RhythmPads), nameof(RhythmPads.Tap), intArgument: n)),
                }),
                // The pad's colour is its cue's (lit only while a tap can hit it); the clips only move it.
                Comp(nameof(Animator), new()
                {
                    [nameof(Animator.clips)] = new JsonArray(
                        Clip(RhythmTriggers.Play, steps:
                        [
                            Step("ScaleTo", vector: [1.06f, 1.06f, 1], duration: 0.04f, ease: "OutQuad"),
                            Step("ScaleTo", vector: [1, 1, 1], at: 0.04f, duration: 0.08f),
                        ]),
                        Clip(RhythmTriggers.Hit, steps:
                        [
                            Step("ScaleTo", vector: [0.92f, 0.92f, 1], duration: 0.04f),
                            Step("ScaleTo", vector: [1, 1, 1], at: 0.04f, duration: 0.2f, ease: "OutBack"),
                        ]),
                        Clip(RhythmTriggers.Miss, steps:
                        [
                            Step("ScaleTo", vector: [1.12f, 0.9f, 1], duration: 0.05f),
                            Step("ScaleTo", vector: [1, 1, 1], at: 0.05f, duration: 0.25f, ease: "OutBack"),
                        ], events: [Event(0, "missSound", nameof(AudioSource), nameof(AudioSource.Play))])),
                }),
                Comp(nameof(PadCue), new()
                {
                    [nameof(PadCue.pad)] = n, [nameof(PadCue.judge)] = "controller", [nameof(PadCue.face)] = "bt" + n, [nameof(PadCue.ring)] = "ring" + n, [nameof(PadCue.feedback)] = "padFeedback" + n,
                    [nameof(PadCue.dim)] = dim, [nameof(PadCue.lit)] = lit,
                }),
            ]);
            // Same centre and size as its pad, and hidden at first. It lies above the pad, so
            // hitTarget has to be false or it would take the taps meant for the button. The corner
            // radius comes to 150 * 0.45 / 2 = 33.75.
            yield return Obj("ring" + n, "Ring " + n, visible: false, components:
            [
                Comp(nameof(Engine.Ui.Panel), new()
                {
                    [nameof(Engine.Ui.Panel.anchor)] = Vec(0.5f, 0.5f), [nameof(Engine.Ui.Panel.offset)] = Vec(x, y), [nameof(Engine.Ui.Panel.size)] = Vec(PadSize, PadSize), [nameof(Engine.Ui.Panel.colour)] = "#ffffff",
                    // Over the countdown's shade: the first pads come in the countdown's last second.
                    [nameof(Engine.Ui.Panel.order)] = 52, [nameof(Engine.Ui.Panel.cornerRadius)] = PadSize * 0.45f / 2, [nameof(Engine.Ui.Panel.lineWidth)] = 7, [nameof(Engine.Ui.Panel.hitTarget)] = false,
                }),
            ]);
            // Sits 45 units above the pad's centre, in its upper part, clear of the number in the
            // middle. Its order of 6 puts it over the miss mark at 5, and it starts empty because
            // PadCue is given it as its feedback object.
            yield return Obj("padFeedback" + n, "Pad Feedback " + n, components:
            [
                Comp(nameof(TextLabel), new()
                {
                    [nameof(TextLabel.text)] = "", [nameof(TextLabel.anchor)] = Vec(0.5f, 0.5f), [nameof(TextLabel.offset)] = Vec(x, y - PadSize * 0.3f), [nameof(TextLabel.size)] = Vec(PadSize, 34),
                    [nameof(TextLabel.fontSize)] = 22, [nameof(TextLabel.colour)] = "#ffffff", [nameof(TextLabel.order)] = 6, [nameof(TextLabel.hitTarget)] = false, [nameof(TextLabel.background)] = "#0d0620b0",
                }),
            ]);
            // The controller reaches this through its ll fields. One Play clip both shows the mark
            // and hides it 1.2 seconds later, so nothing else has to clear it. At large text it
            // widens to 186, the pad plus a gap on either side, and so may touch but not cover the
            // neighbouring pads.
            yield return Obj("missMark" + n, "Miss " + n, visible: false, components:
            [
                Comp(nameof(TextLabel), new()
                {
                    [nameof(TextLabel.text)] = "MISS", [nameof(TextLabel.anchor)] = Vec(0.5f, 0.5f), [nameof(TextLabel.offset)] = Vec(x, y), [nameof(TextLabel.size)] = Vec(PadSize, 50),
                    [nameof(TextLabel.fontSize)] = 40, [nameof(TextLabel.colour)] = "#ff1744", [nameof(TextLabel.order)] = 5, [nameof(TextLabel.hitTarget)] = false,
                }).AtLargeText([PadSize + 36, 62]),
                Comp(nameof(Animator), new() { [nameof(Animator.clips)] = new JsonArray(Clip(RhythmTriggers.Play, steps: [Step("Show"), Step("Hide", at: 1.2f)])) }),
            ]);
        }
    }

    /// <summary>
    /// Centre of a pad numbered 1 to 9, row by row from the upper left, as an offset from the
    /// screen's centre. Pad 1 is at (-168, -110), pad 5 at (0, 58) and pad 9 at (168, 226).
    /// </summary>
    private static (float X, float Y) PadOffset(int pad)
    {
        // Column and row both run from -1 to 1, so the middle pad needs no offset. Pad 6 gives 5 %
        // 3 - 1 = 1 for the column and, by whole-number division, 5 / 3 - 1 = 0 for the row.
        var col = (pad - 1) % 3 - 1;
        var row = (pad - 1) / 3 - 1;
        return (col * (PadSize + PadGap), GridY + row * (PadSize + PadGap));
    }

    /// <summary>The bar grows from its left end; the stars stand at the widths that light them.</summary>
    private static IEnumerable<JsonObject> StarBar()
    {
        // The bar's greatest length in screen units. Half of it to the left of centre is where the
        // bar begins, and the stars are measured from that same point.
        var full = statusbar.FullWidth * BarPixelsPerUnit;
        var left = -full / 2;
        // Twelve wider and ten taller than the full bar, which leaves a rim of 6 at each end and 5
        // above and below.
        yield return Obj("barBack", "Star Bar Back", components: [Panel(anchor: [0.5f, 0], offset: [0, BarY], size: [full + 12, 30], colour: "#00000088", order: 6, radius: 15)]);
        // Starts at x scale 0, so it is empty, and its pivot on the left edge makes it grow to the
        // right only. The height is divided by Thickness so that a y scale of Thickness yields 20
        // on the screen. Its fields link the nine stars by id.
        yield return Obj("starBar", "Star Bar", scale: [0, 1, 1], components:
        [
            Comp(nameof(Engine.Ui.Panel), new()
            {
                [nameof(Engine.Ui.Panel.anchor)] = Vec(0.5f, 0), [nameof(Engine.Ui.Panel.offset)] = Vec(left, BarY), [nameof(Engine.Ui.Panel.size)] = Vec(BarPixelsPerUnit, 20 / statusbar.Thickness),
                [nameof(Engine.Ui.Panel.pivot)] = Vec(0, 0.5f), [nameof(Engine.Ui.Panel.colour)] = "#ffca28", [nameof(Engine.Ui.Panel.order)] = 7, [nameof(Engine.Ui.Panel.cornerRadius)] = 10, [nameof(Engine.Ui.Panel.hitTarget)] = false,
            }),
            new JsonObject
            {
                ["class"] = nameof(statusbar),
                ["fields"] = new JsonObject
                {
                    [nameof(statusbar.target)] = "controller",
                    [nameof(statusbar.est1)] = "star1", [nameof(statusbar.est2)] = "star2", [nameof(statusbar.est3)] = "star3", [nameof(statusbar.est4)] = "star4", [nameof(statusbar.est5)] = "star5",
                    [nameof(statusbar.est6)] = "star6", [nameof(statusbar.est7)] = "star7", [nameof(statusbar.est8)] = "star8", [nameof(statusbar.est9)] = "star9",
                },
            },
        ]);
        // In the bar's units, like its x scale: the three groups stand 42, 231 and 420 to the
        // right of the bar's left end. They only place the stars here, so they have to be kept in
        // step with the widths at which statusbar lights them.
        float[] thresholds = [6, 33, 60];
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                // Numbers run across the thresholds first: stars 1, 4 and 7 share the first one,
                // and row 1 with col 2 gives star 6.
                var n = row * 3 + col + 1;
                var x = left + thresholds[col] * BarPixelsPerUnit;
                // The row shifts a star sideways, not down: -26, 0 or 26 around its threshold, so
                // all nine lie on one line in three groups. At 22 wide they keep 4 between them.
                // The clip turns a star gold at once and has no step that turns it back.
                yield return Obj("star" + n, "Star " + n, components:
                [
                    Panel(anchor: [0.5f, 0], offset: [x + (row - 1) * 26, BarY - 34], size: [22, 22], colour: "#5e5470", order: 8, radius: 11),
                    Comp(nameof(Animator), new() { [nameof(Animator.clips)] = new JsonArray(Clip(RhythmTriggers.Play, steps: [Step("ColourTo", colour: "#ffd600", duration: 0)])) }),
                ]);
            }
    }

    // ---- the screens over the pads

    private static JsonObject SongScreen()
    {
        // These become children of the song screen, whose Play clip hides the screen when a song
        // starts, so new widgets for it belong in this list.
        var children = new List<JsonObject>
        {
            Obj("songTitle", "Song Title", components: [Label("PICK A SONG", anchor: [0.5f, 0.5f], offset: [0, -200], size: [900, 92], fontSize: 60, order: 41).AtLargeText(null, [0, -217])]),
            Obj("songHint", "Song Hint", components: [Label("Songs 2 to 5 unlock at 300 rhythm coins (the coins stay yours)", anchor: [0.5f, 0.5f], offset: [0, -145], size: [930, 36], fontSize: 24, order: 41, colour: "#d1c4e9").AtLargeText([1264, 80], [0, -131]).Wraps()]),
        };
        // Songs 1 to 3 get columns -1, 0 and 1, and songs 4 and 5 get -0.5 and 0.5, so both rows
        // are centred: x is -330, 0, 330 above and -165, 165 below. Large text uses the same
        // columns with a pitch of 415.
        foreach (var song in Songs.All)
        {
            // Three above, two below: one row of five leaves each price note too narrow, and at the
            // largest text size is wider than the screen.
            var (column, upper) = song.Number <= 3 ? (song.Number - 2f, true) : (song.Number - 4.5f, false);
            // A cell: the crown over the button's top edge, the price and the note under it.
            var (x, y, bigX, bigY) = (column * 330, upper ? -70f : 95f, column * 415.0, upper ? -30.0 : 144.0);
            var id = "song" + song.Number + "Button";
            // Takes every second pad colour: song 1 uses index 0 and song 5 index 8, the last. A
            // song 6 would ask for index 10 and throw.
            var colour = Shade(PadLit[song.Number * 2 - 2], 0.7f);
            // A click runs two operations in order: the controller's own method for the song,
            // named as text, and then RhythmPads.Expect with the song's number. SongLock is given
            // the button's colour as its open colour, so an unlocked song can look as it was drawn
            // here.
            children.Add(Obj(id, "Song " + song.Number + " Button", components:
            [
                Comp(nameof(Button), new()
                {
                    [nameof(Button.label)] = "SONG " + song.Number, [nameof(Button.anchor)] = Vec(0.5f, 0.5f), [nameof(Button.offset)] = Vec(x, y), [nameof(Button.size)] = Vec(220, 72),
                    [nameof(Button.colour)] = colour, [nameof(Button.fontSize)] = 32, [nameof(Button.order)] = 42,
                    [nameof(Button.onClick)] = new JsonArray(
                        Op("controller", nameof(tecada), "musica" + song.Number),
                        Op("controller", nameof(RhythmPads), nameof(RhythmPads.Expect), intArgument: song.Number)),
                }).AtLargeText([290, 80], [bigX, bigY]),
                Comp(nameof(SongLock), new() { [nameof(SongLock.controller)] = "controller", [nameof(SongLock.song)] = song.Number, [nameof(SongLock.button)] = id, [nameof(SongLock.note)] = id + "Note", [nameof(SongLock.open)] = colour }),
            ]));
            children.Add(Obj(id + "Note", $"Song {song.Number} Note", components: [Label("", anchor: [0.5f, 0.5f], offset: [x, y + 90], size: [300, 30], fontSize: 19, order: 42, colour: Locked).AtLargeText([414, 30], [bigX, bigY + 101])]));
            // A BoughtFlag of 0 marks the song that needs no purchase: it says START in yellow,
            // where the others show a price in the coin colour.
            var status = Label(song.BoughtFlag == 0 ? "START" : "300$", anchor: [0.5f, 0.5f], offset: [x, y + 56], size: [180, 42], fontSize: 28, order: 42, colour: song.BoughtFlag == 0 ? "#ffd54f" : RhythmCoins)
                .AtLargeText([290, 44], [bigX, bigY + 64]);
            // Only songs with a price get a component to update the text, and its class name is
            // built from the flag: a flag of 1 gives "niveltext8". A class of that name has to
            // exist for each flag in use, and the compiler can't check it.
            children.Add(song.BoughtFlag == 0
                ? Obj(id + "Status", "Song 1 Status", components: [status])
                : Obj(id + "Status", $"Song {song.Number} Status", components: [status, Comp("niveltext" + (song.BoughtFlag + 7), new() { [nameof(Game.Ui.HudText<tecada>._object)] = "controller" })]));
            // Centred 36 above the button's centre, which is its top edge, since the button is 72
            // high. It is drawn over the button, so hitTarget is false to let clicks through. It
            // shows when the controller, through its reii field, plays it.
            children.Add(Obj("crown" + song.Number, "Crown " + song.Number, visible: false, components:
            [
                Panel(anchor: [0.5f, 0.5f], offset: [x, y - 36], size: [160, 34], colour: "#ffd600", order: 43, radius: 16, hitTarget: false).AtLargeText([200, 36], [bigX, bigY - 42]),
                Comp(nameof(Animator), new() { [nameof(Animator.clips)] = new JsonArray(Clip(RhythmTriggers.Play, steps: [Step("Show")])) }),
            ], children:
            [
                Obj("crown" + song.Number + "Text", "Crown " + song.Number + " Text", components: [Label("CROWN", anchor: [0.5f, 0.5f], offset: [x, y - 36], size: [160, 34], fontSize: 22, order: 44, colour: "#4e342e").AtLargeText([200, 36], [bigX, bigY - 42])]),
            ]));
        }
        children.Add(Obj("backButton", "Back Button", components:
        [
            Comp(nameof(Button), new()
            {
                [nameof(Button.label)] = "BACK", [nameof(Button.anchor)] = Vec(0.5f, 0.5f), [nameof(Button.offset)] = Vec(-150, 255), [nameof(Button.size)] = Vec(220, 70), [nameof(Button.colour)] = "#5c6bc0",
                [nameof(Button.fontSize)] = 30, [nameof(Button.order)] = 42, [nameof(Button.onClick)] = new JsonArray(Op("controller", nameof(tecada), nameof(tecada.next))),
            }).AtLargeText([260, 70], [-240, 296]),
        ]));
        // Doesn't leave the song screen: it fires "open" on the calibration panel, which has a
        // higher order and so covers this one until it is closed.
        children.Add(Obj("calibrateButton", "Calibrate Button", components:
        [
            Comp(nameof(Button), new()
            {
                [nameof(Button.label)] = "AUDIO OFFSET", [nameof(Button.anchor)] = Vec(0.5f, 0.5f), [nameof(Button.offset)] = Vec(120, 255), [nameof(Button.size)] = Vec(280, 70), [nameof(Button.colour)] = "#00897b",
                [nameof(Button.fontSize)] = 26, [nameof(Button.order)] = 42, [nameof(Button.onClick)] = new JsonArray(Op("calibrationPanel", nameof(Animator), nameof(Animator.Fire), textArgument: "open")),
            }).AtLargeText([420, 70], [160, 296]),
        ]));
        // No visible flag is passed, so this is what the player sees on loading. The panel keeps
        // the default hitTarget of true, in contrast to the countdown's shade, as the pads lie
        // beneath it.
        return Obj("songScreen", "Song Screen", children: children, components:
        [
            // Under the HUD's coins, which the prices are read against.
            Panel(anchor: [0.5f, 0.5f], offset: [0, 30], size: [1100, 560], colour: "#1a0f3af2", order: 40, radius: 28).AtLargeText([1264, 618], [0, 41]),
            Comp(nameof(Animator), new() { [nameof(Animator.clips)] = new JsonArray(Clip(RhythmTriggers.Play, steps: [Step("Hide")])) }),
        ]);
    }

    private static IEnumerable<JsonObject> Countdown()
    {
        // Large enough to cover the whole screen, but with hitTarget false, because the first pads
        // can be due while it is still up and taps must reach them. It hides at the same moment as
        // the number.
        yield return Obj("countdownShade", "Countdown Shade", visible: false, components:
        [
            Panel(anchor: [0.5f, 0.5f], offset: [0, 0], size: [4000, 4000], colour: "#00000099", order: 50, radius: 0, hitTarget: false),
            Comp(nameof(Animator), new() { [nameof(Animator.clips)] = new JsonArray(Clip(RhythmTriggers.Play, steps: [Step("Show"), Step("Hide", at: (float)SongChart.Countdown)])) }),
        ]);
        var steps = new List<JsonObject> { Step("Show") };
        // One text for each whole second, shown from second k on. With a countdown of 4 the texts
        // are 3, 2, 1 and GO! at seconds 0, 1, 2 and 3.
        for (var k = 0; k < (int)SongChart.Countdown; k++)
        {
            var left = (int)SongChart.Countdown - 1 - k;
            steps.Add(Step("SetText", text: left == 0 ? "GO!" : left.ToString(CultureInfo.InvariantCulture), at: k));
        }
        // Uses the countdown without cutting it to whole seconds, so GO! stays up for any
        // remaining fraction and leaves together with the shade.
        steps.Add(Step("Hide", at: (float)SongChart.Countdown));
        // The 3 written here is replaced at time 0 by the first SetText step, so changing the
        // count is done through SongChart.Countdown.
        yield return Obj("countdown", "Countdown", visible: false, components:
        [
            Comp(nameof(TextLabel), new() { [nameof(TextLabel.text)] = "3", [nameof(TextLabel.anchor)] = Vec(0.5f, 0.5f), [nameof(TextLabel.offset)] = Vec(0, 0), [nameof(TextLabel.size)] = Vec(400, 226), [nameof(TextLabel.fontSize)] = 150, [nameof(TextLabel.colour)] = "#ffffff", [nameof(TextLabel.order)] = 51, [nameof(TextLabel.hitTarget)] = false }),
            Comp(nameof(Animator), new() { [nameof(Animator.clips)] = new JsonArray(Clip(RhythmTriggers.Play, steps: [.. steps])) }),
        ]);
    }

    /// <summary>
    /// Both endings share this layout. The Play clip shows the screen, sets it to 0.6 at once and
    /// then grows it to full size; without the zero-length step, a second showing would start at
    /// full size and not grow. The three buttons cover -326 to -64, -49 to 131 and 146 to 326, so
    /// the row is centred with gaps of 15; changing one width means moving its neighbours as well.
    /// </summary>
    private static JsonObject ResultScreen(string id, string name, string title, string detail, string colour) =>
        Obj(id, name, visible: false, components:
        [
            Panel(anchor: [0.5f, 0.5f], offset: [0, 0], size: [900, 372], colour: colour, order: 60, radius: 28).AtLargeText([1060, 372]),
            Comp(nameof(Animator), new()
            {
                [nameof(Animator.clips)] = new JsonArray(Clip(RhythmTriggers.Play, steps:
                [
                    Step("Show"),
                    Step("ScaleTo", vector: [0.6f, 0.6f, 1], duration: 0),
                    Step("ScaleTo", vector: [1, 1, 1], duration: 0.35f, ease: "OutBack"),
                ])),
            }),
        ], children:
        [
            Obj(id + "Title", name + " Title", components: [Label(title, anchor: [0.5f, 0.5f], offset: [0, -100], size: [860, 90], fontSize: 60, order: 61)]),
            Obj(id + "Detail", name + " Detail", components: [Label(detail, anchor: [0.5f, 0.5f], offset: [0, -30], size: [870, 46], fontSize: 30, order: 61, colour: "#ffecb3")]),
            Obj(id + "Best", name + " Best", components: [Label(LocalBests.NewBest, anchor: [0.5f, 0.5f], offset: [0, 14], size: [580, 40], fontSize: 26, order: 61, colour: "#ffd54f")]),
            // Each button as wide as its own label needs, at every text size, the row centred.
            ResultButton(id + "Again", name + " Again", "PLAY AGAIN", -195, 262, "#43a047", Op("controller", "SongReplay", nameof(SongReplay.Again))).AtLargeText([400, 90], [-280, 80]),
            ResultButton(id + "Songs", name + " Songs", "SONGS", 41, 180, "#7e57c2", Op("controller", "SongReplay", nameof(SongReplay.PickSong))).AtLargeText([260, 90], [70, 80]),
            ResultButton(id + "Back", name + " Back", "HOME", 236, 180, "#5c6bc0", Op("controller", nameof(tecada), nameof(tecada.next))).AtLargeText([260, 90], [350, 80]),
            // The song run just ended, to watch again (the window plays it).
            Obj(id + "Replay", "Watch Replay", components:
            [
                Comp(nameof(Button), new()
                {
                    [nameof(Button.label)] = "WATCH REPLAY", [nameof(Button.anchor)] = Vec(0.5f, 0.5f), [nameof(Button.offset)] = Vec(0, 150), [nameof(Button.size)] = Vec(450, 40),
                    [nameof(Button.colour)] = "#5e35b1", [nameof(Button.fontSize)] = 22, [nameof(Button.order)] = 62,
                    [nameof(Button.onClick)] = new JsonArray(Op(id + "Replay", nameof(ReplayOffer), nameof(ReplayOffer.Watch))),
                    [nameof(Button.key)] = new JsonArray([.. GameKeys.WatchReplay.Keys.Select(k => JsonValue.Create(k))]),
                }),
                Comp(nameof(ArmDelay), new() { [nameof(ArmDelay.button)] = id + "Replay" }),
                Comp(nameof(ReplayOffer), new()),
            ]),
        ]);

    /// <summary>
    /// x is the button's centre, not its left edge. The operation node is put straight into the new
    /// array, and a JSON node can have only one parent, so the caller has to build a fresh one for
    /// each button.
    /// </summary>
    private static JsonObject ResultButton(string id, string name, string label, float x, float width, string colour, JsonObject operation) =>
        Obj(id, name, components:
        [
            Comp(nameof(Button), new()
            {
                [nameof(Button.label)] = label, [nameof(Button.anchor)] = Vec(0.5f, 0.5f), [nameof(Button.offset)] = Vec(x, 80), [nameof(Button.size)] = Vec(width, 90), [nameof(Button.colour)] = colour,
                [nameof(Button.fontSize)] = 30, [nameof(Button.order)] = 62, [nameof(Button.onClick)] = new JsonArray(operation),
            }),
            Comp(nameof(ArmDelay), new() { [nameof(ArmDelay.button)] = id }),
        ]);

    /// <summary>
    /// Opened by the song screen's AUDIO OFFSET button and closed by DONE, which first runs Finish
    /// on the calibration and then fires "close". CLICKS calls Begin, and TAP is bound to onPress,
    /// like the pads, so that the press itself is timed and not the release. The component finds
    /// its click track and readout among the children by id.
    /// </summary>
    private static JsonObject Calibration() =>
        Obj("calibrationPanel", "Calibration Panel", visible: false, components:
        [
            Panel(anchor: [0.5f, 0.5f], offset: [0, 10], size: [960, 480], colour: "#004d40", order: 70, radius: 28).AtLargeText([1264, 540], [0, -5]),
            Comp(nameof(Animator), new() { [nameof(Animator.clips)] = new JsonArray(Clip("open", steps: [Step("Show")]), Clip("close", steps: [Step("Hide")])) }),
            Comp(nameof(OffsetCalibration), new() { [nameof(OffsetCalibration.clicks)] = "clickTrack", [nameof(OffsetCalibration.readout)] = "calibrationReadout" }),
        ], children:
        [
            Obj("clickTrack", "Click Track", components: [Comp(nameof(AudioSource), new() { [nameof(AudioSource.clip)] = OffsetCalibration.ClickTrack })]),
            Obj("calibrationTitle", "Calibration Title", components: [Label("AUDIO OFFSET", anchor: [0.5f, 0.5f], offset: [0, -180], size: [700, 72], fontSize: 48, order: 71).AtLargeText(null, [0, -200])]),
            Obj("calibrationHelp", "Calibration Help", components: [Label($"Press CLICKS, then tap TAP with each click you hear, {OffsetCalibration.TapsNeeded} times or more", anchor: [0.5f, 0.5f], offset: [0, -130], size: [940, 36], fontSize: 22, order: 71, colour: "#b2dfdb").AtLargeText([1240, 80], [0, -127]).Wraps()]),
            Obj("calibrationReadout", "Calibration Readout", components: [Label("Audio offset 0 ms", anchor: [0.5f, 0.5f], offset: [0, -80], size: [700, 48], fontSize: 32, order: 71, colour: "#ffd54f").AtLargeText(null, [0, -66])]),
            Obj("calibrationTap", "Calibration Tap", components:
            [
                Comp(nameof(Button), new()
                {
                    [nameof(Button.label)] = "TAP", [nameof(Button.anchor)] = Vec(0.5f, 0.5f), [nameof(Button.offset)] = Vec(0, 30), [nameof(Button.size)] = Vec(300, 130), [nameof(Button.colour)] = "#26a69a",
                    [nameof(Button.fontSize)] = 54, [nameof(Button.order)] = 72, [nameof(Button.onPress)] = new JsonArray(Op("calibrationPanel", nameof(OffsetCalibration), nameof(OffsetCalibration.Tap))),
                }),
            ]),
            Obj("calibrationStart", "Calibration Start", components:
            [
                Comp(nameof(Button), new()
                {
                    [nameof(Button.label)] = "CLICKS", [nameof(Button.anchor)] = Vec(0.5f, 0.5f), [nameof(Button.offset)] = Vec(-150, 170), [nameof(Button.size)] = Vec(240, 70), [nameof(Button.colour)] = "#00796b",
                    [nameof(Button.fontSize)] = 30, [nameof(Button.order)] = 72, [nameof(Button.onClick)] = new JsonArray(Op("calibrationPanel", nameof(OffsetCalibration), nameof(OffsetCalibration.Begin))),
                }),
            ]),
            Obj("calibrationDone", "Calibration Done", components:
            [
                Comp(nameof(Button), new()
                {
                    [nameof(Button.label)] = "DONE", [nameof(Button.anchor)] = Vec(0.5f, 0.5f), [nameof(Button.offset)] = Vec(150, 170), [nameof(Button.size)] = Vec(240, 70), [nameof(Button.colour)] = "#5c6bc0",
                    [nameof(Button.fontSize)] = 30, [nameof(Button.order)] = 72,
                    [nameof(Button.onClick)] = new JsonArray(Op("calibrationPanel", nameof(OffsetCalibration), nameof(OffsetCalibration.Finish)), Op("calibrationPanel", nameof(Animator), nameof(Animator.Fire), textArgument: "close")),
                }),
            ]),
        ]);

    // ---- JSON helpers

    private static JsonObject Obj(string id, string name, float[]? position = null, float[]? rotation = null, float[]? scale = null,
        JsonObject? look = null, string? tag = null, bool visible = true, JsonObject[]? components = null, IEnumerable<JsonObject>? children = null)
    {
        // Only what differs from the defaults is written: the optional parts are left out when
        // null, and visible appears only when false.
        var o = new JsonObject { ["id"] = id, ["name"] = name };
        if (tag is not null) o["tag"] = tag;
        if (!visible) o["visible"] = false;
        if (position is not null) o["position"] = Vec(position);
        if (rotation is not null) o["rotation"] = Vec(rotation);
        if (scale is not null) o["scale"] = Vec(scale);
        if (look is not null) o["look"] = look;
        // The nodes are placed in a new array, which makes it their parent. A component object
        // that already belongs to another object would throw here, so components can't be shared
        // between objects.
        if (components is { Length: > 0 }) o["components"] = new JsonArray([.. components]);
        // Runs the sequence once into an array, to test for emptiness and then to copy it; a null
        // or empty sequence leaves the key out.
        if (children?.ToArray() is { Length: > 0 } kids) o["children"] = new JsonArray([.. kids]);
        return o;
    }

    private static JsonObject Look(string shape, string colour) => new() { ["shape"] = shape, ["colour"] = colour };

    private static JsonObject Comp(string cls, JsonObject fields) => new() { ["class"] = cls, ["fields"] = fields };

    /// <summary>
    /// The anchor is a fraction of the screen, from 0, 0 at the upper left to 1, 1 at the lower
    /// right, and the offset is added to it. Labels made here don't take taps, so they can lie over
    /// buttons and panels.
    /// </summary>
    private static JsonObject Label(string text, float[] anchor, float[] offset, float[] size, float fontSize, int order, string colour = "#ffffff") =>
        Comp(nameof(TextLabel), new()
        {
            [nameof(TextLabel.text)] = text, [nameof(TextLabel.anchor)] = Vec(anchor), [nameof(TextLabel.offset)] = Vec(offset), [nameof(TextLabel.size)] = Vec(size),
            [nameof(TextLabel.fontSize)] = fontSize, [nameof(TextLabel.colour)] = colour, [nameof(TextLabel.order)] = order, [nameof(TextLabel.hitTarget)] = false,
        });

    /// <summary>
    /// The component is written as Engine.Ui.Panel throughout because plain Panel means this method
    /// inside the class. Pass hitTarget false for anything drawn over a control that must still be
    /// pressed.
    /// </summary>
    private static JsonObject Panel(float[] anchor, float[] offset, float[] size, string colour, int order, float radius, bool hitTarget = true) =>
        Comp(nameof(Engine.Ui.Panel), new()
        {
            [nameof(Engine.Ui.Panel.anchor)] = Vec(anchor), [nameof(Engine.Ui.Panel.offset)] = Vec(offset), [nameof(Engine.Ui.Panel.size)] = Vec(size), [nameof(Engine.Ui.Panel.colour)] = colour,
            [nameof(Engine.Ui.Panel.order)] = order, [nameof(Engine.Ui.Panel.cornerRadius)] = radius, [nameof(Engine.Ui.Panel.hitTarget)] = hitTarget,
        });

    private static JsonObject Op(string target, string component, string operation, int? intArgument = null, string? textArgument = null)
    {
        var o = new JsonObject { [nameof(BoundOperation.target)] = target, [nameof(BoundOperation.component)] = component, [nameof(BoundOperation.operation)] = operation };
        // Tests for a value, not for a number other than zero, so an argument of 0 would still be
        // written.
        if (intArgument is int i) o[nameof(BoundOperation.intArgument)] = i;
        if (textArgument is not null) o[nameof(BoundOperation.textArgument)] = textArgument;
        return o;
    }

    private static JsonObject Clip(string trigger, bool loop = false, JsonObject[]? steps = null, JsonObject[]? events = null)
    {
        // The steps array is written even when empty, as for the hit sound's clip, which has only
        // events; loop and events appear only when they are used.
        var c = new JsonObject { [nameof(AnimationClip.trigger)] = trigger, [nameof(AnimationClip.steps)] = new JsonArray([.. steps ?? []]) };
        if (loop) c[nameof(AnimationClip.loop)] = true;
        if (events is { Length: > 0 }) c[nameof(AnimationClip.events)] = new JsonArray([.. events]);
        return c;
    }

    private static JsonObject Step(string kind, string? colour = null, float? at = null, float? duration = null, float[]? vector = null, string? ease = null, string? text = null)
    {
        var s = new JsonObject { [nameof(AnimationStep.kind)] = kind };
        // Null means "not given", and zero is a real value that gets written: the countdown's
        // first text has at 0, and the stars' colour step has duration 0.
        if (at is float a) s[nameof(AnimationStep.at)] = a;
        if (duration is float d) s[nameof(AnimationStep.duration)] = d;
        if (colour is not null) s[nameof(AnimationStep.colour)] = colour;
        if (vector is not null) s[nameof(AnimationStep.vector)] = Vec(vector);
        if (ease is not null) s[nameof(AnimationStep.ease)] = ease;
        if (text is not null) s[nameof(AnimationStep.text)] = text;
        return s;
    }

    /// <summary>
    /// Wraps the same operation object that buttons use, so a clip can call anything a button can.
    /// </summary>
    private static JsonObject Event(float at, string target, string component, string operation) =>
        new() { [nameof(AnimationEvent.at)] = at, [nameof(AnimationEvent.operation)] = Op(target, component, operation) };

    /// <summary>
    /// Builds a new array with new nodes on each call, so one float array may safely be passed for
    /// several fields without its nodes gaining a second parent.
    /// </summary>
    private static JsonArray Vec(params float[] v) => new([.. v.Select(x => (JsonNode)x)]);
}
