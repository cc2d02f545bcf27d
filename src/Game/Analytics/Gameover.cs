#nullable disable
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Timing;

namespace Gatebreaker.Game.Analytics;

/// <summary>
/// The end-of-run marker along the course: any contact logs "Game_over" with the number of the
/// position band its own x lies in (taken at its start step); a contact by "Player" also fades
/// ("jogo") and loads the course scene afresh after 0.1 s.
/// </summary>
public sealed class Gameover : Component
{
    public const int CourseScene = 2;
    public const float SceneChangeDelay = 0.1f;

    /// <summary>
    /// Band n holds an x strictly between Bounds[n - 1] and Bounds[n]; a bound itself, and
    /// anything outside -48 .. 1617, lies in none.
    /// </summary>
    public static readonly IReadOnlyList<float> Bounds = [-48, 125, 398, 659, 788, 971, 1058, 1164, 1172, 1396, 1617];

    public Animator animator;
    private float px;

    protected override void OnStart() => px = Object.Position.X;

    protected override void OnTriggerContact(SceneObject other)
    {
        // The fade and the scene change come first, so a lost send never keeps the scene.
        if (other.Tag == AnalyticsTags.Player)
        {
            PlayJogo();
            StartSequence(teste());
        }
        switch (Band(px))
        {
            case 1: LogFimdejogo1Event(AppEvents.Digits(1)); break;
            case 2: LogFimdejogo2Event(AppEvents.Digits(2)); break;
            case 3: LogFimdejogo3Event(AppEvents.Digits(3)); break;
            case 4: LogFimdejogo4Event(AppEvents.Digits(4)); break;
            case 5: LogFimdejogo5Event(AppEvents.Digits(5)); break;
            case 6: LogFimdejogo6Event(AppEvents.Digits(6)); break;
            case 7: LogFimdejogo7Event(AppEvents.Digits(7)); break;
            case 8: LogFimdejogo8Event(AppEvents.Digits(8)); break;
            case 9: LogFimdejogo9Event(AppEvents.Digits(9)); break;
            case 10: LogFimdejogo10Event(AppEvents.Digits(10)); break;
        }
    }

    /// <summary>The position band (1 to 10) that holds <paramref name="x"/>; 0 for none.</summary>
    public static int Band(float x)
    {
        for (var n = 1; n < Bounds.Count; n++)
            if (x > Bounds[n - 1] && x < Bounds[n]) return n;
        return 0;
    }

    public void PlayJogo() => animator.Fire(AppEventNames.GameoverFade);

    // Operation n logs band n; the argument is not used.
    public void LogFimdejogo1Event(string checkpointnumber) => LogGameOver(1);
    public void LogFimdejogo2Event(string checkpointnumber) => LogGameOver(2);
    public void LogFimdejogo3Event(string checkpointnumber) => LogGameOver(3);
    public void LogFimdejogo4Event(string checkpointnumber) => LogGameOver(4);
    public void LogFimdejogo5Event(string checkpointnumber) => LogGameOver(5);
    public void LogFimdejogo6Event(string checkpointnumber) => LogGameOver(6);
    public void LogFimdejogo7Event(string checkpointnumber) => LogGameOver(7);
    public void LogFimdejogo8Event(string checkpointnumber) => LogGameOver(8);
    public void LogFimdejogo9Event(string checkpointnumber) => LogGameOver(9);
    public void LogFimdejogo10Event(string checkpointnumber) => LogGameOver(10);

    private void LogGameOver(int band) =>
        AppEvents.LogWithParameter(World.Social, AppEventNames.GameOver, AppEventNames.CheckpointNumber, AppEvents.Digits(band));

    private IEnumerator<Wait> teste()
    {
        yield return Wait.Seconds(SceneChangeDelay);
        World.LoadScene(CourseScene);
    }
}
