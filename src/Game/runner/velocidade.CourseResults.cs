/*
 * Settles the result of a course level for the runner. CourseResults looks up the row for the
 * current level, compares libras with the row's success code, stores a respawn point, fires the
 * animations, starts teste and reports the outcome. Success moves the respawn point on to the next
 * level, and any other code keeps it at the level just played.
 */
using Gatebreaker.Engine.Reporting;

namespace Gatebreaker.Game.Runner;

public sealed partial class velocidade
{
    /// <summary>
    /// Holds both respawn actions uncalled; CourseResults invokes exactly one of them.
    /// </summary>
    private readonly record struct CourseLevel(int SuccessCode, Action OnSuccess, Action Otherwise);

    /// <summary>
    /// Success codes are shared by neighbouring levels: 1 and 2 need 2, 3 and 4 need 3, and so on
    /// up to 10, which serves 17, 18 and 19. Numbers outside 1 to 19 give null.
    /// </summary>
    private CourseLevel? CourseLevelOf(int number) => number switch
    {
        1 => new(2, level2, level1),
        2 => new(2, level3, level2),
        3 => new(3, level4, level3),
        4 => new(3, level5, level4),
        5 => new(4, level6, level5),
        6 => new(4, level7, level6),
        7 => new(5, level8, level7),
        8 => new(5, level9, level8),
        9 => new(6, level10, level9),
        10 => new(6, level11, level10),
        11 => new(7, level12, level11),
        12 => new(7, level13, level12),
        13 => new(8, level14, level13),
        14 => new(8, level15, level14),
        15 => new(9, level16, level15),
        16 => new(9, level17, level16),
        17 => new(10, level18, level17),
        18 => new(10, level19, level18),
        19 => new(10, level20, level19),
        _ => null,
    };

    /// <summary>
    /// Deliberately unguarded: while `level` names a course level every frame step reports again
    /// and starts one more load, until the first load ends the scene.
    /// </summary>
    private void CourseResults()
    {
        // With no row for the level, nothing is stored, fired or reported.
        if (CourseLevelOf(level) is not { } row) return;
        // Level 3 with libras at 3 stores level4's z of -22.26; with any other value it stores
        // level3's, about -5.41.
        if (libras == row.SuccessCode)
        {
            row.OnSuccess();
            levelcomplete.Fire(RunnerTriggers.Complete);
            confete.Fire(RunnerTriggers.Confe);
            StartSequence(teste(), nameof(teste));
            // Reports the level just judged, not the one the respawn point has moved on to.
            Report(ProgressionStatus.Complete, level);
        }
        else
        {
            row.Otherwise();
            levelfailed.Fire(RunnerTriggers.Complete);
            StartSequence(teste(), nameof(teste));
            Report(ProgressionStatus.Fail, level);
        }
    }

    // Course respawn points along world z; the values are the exact floats to store.
    private void level1() => StoreCourseRespawn(27.699999f);
    /// <summary>
    /// Reached two ways: by completing level 1 or by failing level 2.
    /// </summary>
    private void level2() => StoreCourseRespawn(10.85f);
    private void level3() => StoreCourseRespawn(-5.4100013f);
    private void level4() => StoreCourseRespawn(-22.26f);
    private void level5() => StoreCourseRespawn(-40.35f);
    private void level6() => StoreCourseRespawn(-57.199997f);
    private void level7() => StoreCourseRespawn(-74.3f);
    private void level8() => StoreCourseRespawn(-91.15001f);
    private void level9() => StoreCourseRespawn(-109.100006f);
    private void level10() => StoreCourseRespawn(-125.950005f);
    private void level11() => StoreCourseRespawn(-143.55f);
    private void level12() => StoreCourseRespawn(-160.40001f);
    private void level13() => StoreCourseRespawn(-177.90001f);
    private void level14() => StoreCourseRespawn(-194.75f);
    private void level15() => StoreCourseRespawn(-214.5f);
    private void level16() => StoreCourseRespawn(-231.35f);
    private void level17() => StoreCourseRespawn(-252.14f);
    private void level18() => StoreCourseRespawn(-268.99f);
    private void level19() => StoreCourseRespawn(-289f);
    /// <summary>
    /// Stored only on completing level 19, since 20 has no row of its own.
    /// </summary>
    private void level20() => StoreCourseRespawn(-305.85f);

    /// <summary>
    /// The course levels share x and y, so z alone tells their respawn points apart.
    /// </summary>
    private void StoreCourseRespawn(float z1) => StoreRespawn(new(-127.24f, 1.2f, z1));
}
