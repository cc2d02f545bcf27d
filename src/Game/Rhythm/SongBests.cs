using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Rhythm;

/// <summary>
/// The most hits of each song: when a song run's result shows (passed, or over by a miss), its
/// hits are judged against the song's best; a better count is stored and the result says
/// "NEW BEST". A song run lives as long as its scene, so one scene judges one run.
/// </summary>
public sealed class SongBests : Component
{
    public tecada controller = null!;
    /// <summary>Knows which song was started.</summary>
    public RhythmPads judge = null!;
    public SceneObject passedScreen = null!;
    public SceneObject failedScreen = null!;
    /// <summary>The line on each result screen that says a best was beaten; hidden otherwise.</summary>
    public TextLabel passedBest = null!;
    public TextLabel failedBest = null!;

    private bool judged;

    protected override void OnStart()
    {
        passedBest.Object.Visible = false;
        failedBest.Object.Visible = false;
    }

    protected override void OnFrame()
    {
        if (judged || judge.Expected is not { } song) return;
        var label = passedScreen.Visible ? passedBest : failedScreen.Visible ? failedBest : null;
        if (label == null) return;
        judged = true;
        RestFrameSteps();
        var hits = controller.beat;
        if (!LocalBests.Raise(World, StoredKeys.SongBestHits(song.Number), hits)) return;
        LocalBests.Show(World, label, $"{LocalBests.NewBest}: {LocalBests.Count(hits)} hits");
        label.Object.Visible = true;
    }
}
