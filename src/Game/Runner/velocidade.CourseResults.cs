/*
 * Decides the result of a course level and where the next attempt begins. OnFrame calls
 * CourseResults as its last step; it looks up the row for `level`, compares `libras` with that
 * level's success code and runs one of the row's two actions, which stores a respawn point. It
 * then fires the result animation, starts the delayed scene load and reports the outcome under the
 * course mode.
 */
using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Outbox;


namespace Gatebreaker.Game.Runner;

public sealed partial class velocidade
{
    /// <summary>
    /// Holds the two actions without running them; building a row stores nothing until
    /// CourseResults calls one.
    /// </summary>
    private readonly record struct CourseLevel(Action OnSuccess, Action Otherwise);

    /// <summary>
    /// Success leads to the next level's start, anything else back to the same level's: level 3
    /// stores start 4 or start 3. Numbers outside 1 to 19 give null, which means no result at all.
    /// </summary>
    private CourseLevel? CourseLevelOf(int number) => number switch
    {
        1 => new(level2, level1),
        2 => new(level3, level2),
        3 => new(level4, level3),
        4 => new(level5, level4),
        5 => new(level6, level5),
        6 => new(level7, level6),
        7 => new(level8, level7),
        8 => new(level9, level8),
        9 => new(level10, level9),
        10 => new(level11, level10),
        11 => new(level12, level11),
        12 => new(level13, level12),
        13 => new(level14, level13),
        14 => new(level15, level14),
        15 => new(level16, level15),
        16 => new(level17, level16),
        17 => new(level18, level17),
        18 => new(level19, level18),
        19 => new(level20, level19),
        _ => null,
    };

    /// <summary>
    /// Deliberately unguarded: while `level` names a course level every frame step reports again
    /// and starts one more load, until the first load ends the scene.
    /// </summary>
    private void CourseResults()
    {
        // Unwraps the row, or leaves before anything is stored, fired or reported, as for level 20
        // or 0.
        if (CourseLevelOf(level) is not { } row) return;
        if (libras == CourseLevels.SuccessCode(level))
        {
            row.OnSuccess();
            levelcomplete.Fire(RunnerTriggers.Complete);
            confete.Fire(RunnerTriggers.Confetti);
            StartSequence(teste(), nameof(teste));
            Report(ProgressionStatus.Complete, level, OutboxEvent.CourseMode);
        }
        else
        {
            // Any `libras` other than the success code lands here; there is no undecided state
            // while the level has a row.
            row.Otherwise();
            levelfailed.Fire(RunnerTriggers.Complete);
            StartSequence(teste(), nameof(teste));
            // Passes the course's `level`, not the runner's `nivel`, and names the mode because
            // Report otherwise defaults to the runner's.
            Report(ProgressionStatus.Fail, level, OutboxEvent.CourseMode);
        }
    }

    // Each stores the start of its course level; none moves the runner.
    private void level1() => StoreRespawn(CourseLevels.Start(1));
    private void level2() => StoreRespawn(CourseLevels.Start(2));
    private void level3() => StoreRespawn(CourseLevels.Start(3));
    private void level4() => StoreRespawn(CourseLevels.Start(4));
    private void level5() => StoreRespawn(CourseLevels.Start(5));
    private void level6() => StoreRespawn(CourseLevels.Start(6));
    private void level7() => StoreRespawn(CourseLevels.Start(7));
    private void level8() => StoreRespawn(CourseLevels.Start(8));
    private void level9() => StoreRespawn(CourseLevels.Start(9));
    private void level10() => StoreRespawn(CourseLevels.Start(10));
    private void level11() => StoreRespawn(CourseLevels.Start(11));
    private void level12() => StoreRespawn(CourseLevels.Start(12));
    private void level13() => StoreRespawn(CourseLevels.Start(13));
    private void level14() => StoreRespawn(CourseLevels.Start(14));
    private void level15() => StoreRespawn(CourseLevels.Start(15));
    private void level16() => StoreRespawn(CourseLevels.Start(16));
    private void level17() => StoreRespawn(CourseLevels.Start(17));
    private void level18() => StoreRespawn(CourseLevels.Start(18));
    private void level19() => StoreRespawn(CourseLevels.Start(19));
    /// <summary>
    /// Reached only through success on level 19. Adding a level after it needs a row for 20 as well
    /// as a new method here, since CourseLevelOf ends at 19.
    /// </summary>
    private void level20() => StoreRespawn(CourseLevels.Start(20));
}
