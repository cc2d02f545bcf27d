using System.Numerics;
using System.Text.Json.Nodes;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Game.Analytics;
using Gatebreaker.Game.Progress;
using Gatebreaker.Game.Runner;
using static Gatebreaker.SceneGen.Course.CourseLayout;
using static Gatebreaker.SceneGen.SceneParts;

namespace Gatebreaker.SceneGen.Course;

/// <summary>
/// The analytics markers where a player meets them: a level-start marker across the entrance of
/// each course level's lane; at each checkpoint flag its checkpoint marker, and just past it the
/// start marker of the stretch that begins there; the start of the game at the course start and
/// the level achieved at the final flag; and under the main course, one end-of-run marker for
/// each of the ten position bands, which a fall off the course meets just before the fall height:
/// the fall puts the player back at the last checkpoint reached as it always does, and the marker
/// reports where the run ended, fades and loads the course again, which starts there too.
/// </summary>
public sealed partial class CourseScene
{
    /// <summary>
    /// How tall the end-of-run markers are; they stand on the fall height. A fall from the course
    /// crosses them in well under the 0.1 s their scene load waits, so the fall's own put-back
    /// still comes first; below the fall height they would never be met, as the put-back is a
    /// teleport, which no contact follows.
    /// </summary>
    const double EndOfRunHeight = 2;

    /// <summary>How far either side of the main lane's centre the end-of-run markers reach.</summary>
    const double EndOfRunReach = 16;

    /// <summary>The space between one band's end-of-run marker and the next.</summary>
    const double EndOfRunGap = 0.5;

    /// <summary>A start marker stands this far past its checkpoint flag, still on the flag's pad.</summary>
    const double StartMarkerAfterFlag = 2.5;

    [CourseSection(300)]
    void Reporting(CourseLayout course)
    {
        foreach (var level in course.Levels)
        {
            var at = new Vector3((float)(level.EntranceX + 1.5), (float)level.Lane.Top, (float)level.Lane.CentreZ);
            course.Add(Marker($"levelStarted{level.Number}", $"Level {level.Number} Start Marker", at,
                $"LevelStarted{level.Number}", level.Lane.Width + 0.5));
        }

        var lane = MainLane;
        for (var n = 1; n <= course.Flags.Count; n++)
        {
            var flag = course.Flags[n - 1];
            course.Add(Marker($"chk{n}Marker", $"Checkpoint {n} Marker", flag.Position, $"chk{n}", lane.Width + 0.5));
            course.Add(Marker($"startcheckpoint{n}Marker", $"Checkpoint {n} Start Marker",
                flag.Position + new Vector3((float)StartMarkerAfterFlag, 0, 0), $"startcheckpoint{n}", lane.Width + 0.5));
        }
        var final = course.Flags[^1].Position;
        course.Add(Marker("levelCompleteMarker", "Level Complete Marker", final + new Vector3(1, 0, 0), nameof(levelcomplete), lane.Width + 0.5));
        course.Add(Marker("startGameMarker", "Start Game Marker",
            new Vector3(RunnerWorlds.SpawnX + 3, (float)lane.Top, (float)lane.CentreZ), nameof(startgame), lane.Width + 0.5));

        // The course loads again 0.1 s after the fall: the words stay through the load until read.
        course.Add(Hidden(Thing("gameOverFade", "Game Over Fade",
            PanelComponent([0.5, 0.5], null, [4000, 4000], "#00000000", 100, hitTarget: false),
            LabelComponent("GAME OVER", [0.5, 0.45], null, [920, 128], 84, "#ffffff", 101),
            Component(nameof(Game.Course.MessageHold), new()),
            Animator(Events(Clip(AppEventNames.GameoverFade, Step("Show"), Step("ColourTo", new() { [nameof(AnimationStep.colour)] = "#000000cc", [nameof(AnimationStep.duration)] = 0.1 })),
                (0, Op("gameOverFade", nameof(Game.Course.MessageHold), nameof(Game.Course.MessageHold.Hold))))))));

        for (var band = 1; band < Gameover.Bounds.Count; band++)
        {
            var (from, to) = (Gameover.Bounds[band - 1], Gameover.Bounds[band]);
            var centre = new Vector3((from + to) / 2, (float)(CheckPointBase.FallHeight + EndOfRunHeight / 2), (float)lane.CentreZ);
            var o = Node($"endOfRun{band}", $"End Of Run {band}", centre);
            // Its own x, taken at its start step, picks the band. Neighbours keep apart: two
            // touching boxes would be a contact, and any contact reports.
            course.Add(With(o, TriggerBox(to - from - 2 * EndOfRunGap, EndOfRunHeight, 2 * EndOfRunReach),
                Component(nameof(Gameover), new() { [nameof(Gameover.animator)] = "gameOverFade" })));
        }
    }

    /// <summary>An invisible trigger across the lane, a little taller than the player, carrying one marker.</summary>
    static JsonObject Marker(string id, string name, Vector3 at, string marker, double width) =>
        With(Node(id, name, at),
            TriggerBox(1, 3, width).Also(c => c["fields"]![nameof(Engine.Physics.Collider.center)] = Vec(0, 1.5, 0)),
            Component(marker, []));

    static JsonObject Hidden(JsonObject o)
    {
        o["visible"] = false;
        return o;
    }
}
