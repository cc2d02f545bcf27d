using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Rhythm;

/// <summary>
/// The ways on from a result: the same song again, or the song screen to pick another, without
/// the menu. Both load the rhythm scene afresh, since a song run's state lives as long as its
/// scene (a run ended by a miss takes no more hits in it); to play again, the new scene then
/// presses the song's button as the player would, which starts it as that button does.
/// </summary>
public sealed class SongReplay : Component
{
    /// <summary>The judge, which knows the song last started.</summary>
    public RhythmPads judge = null!;

    /// <summary>Plays the song last started again; bound to PLAY AGAIN.</summary>
    public void Again()
    {
        World.Service<ReplayRequest>().Song = judge.Expected?.Number ?? 0;
        World.LoadScene(World.ActiveSceneIndex);
    }

    /// <summary>Back to the song screen; bound to SONGS.</summary>
    public void PickSong()
    {
        World.Service<ReplayRequest>().Song = 0;
        World.LoadScene(World.ActiveSceneIndex);
    }

    // At the first frame step, when every start step of the scene (the controller's reading of
    // the stored songs and coins) has run.
    protected override void OnFrame()
    {
        RestFrameSteps();
        var request = World.Service<ReplayRequest>();
        var song = request.Song;
        request.Song = 0;
        if (song == 0) return;
        var operation = "musica" + song;
        foreach (var button in World.All<Button>())
        {
            if (!button.onClick.Exists(o => o.operation == operation)) continue;
            foreach (var o in button.onClick.ToArray()) o.Invoke(World, button);
            return;
        }
        World.Log.Warning($"no button starts song {song} here, so it cannot be played again");
    }

    /// <summary>The song to start when the rhythm scene is next loaded (0 for none); it outlives the load.</summary>
    private sealed class ReplayRequest
    {
        public int Song;
    }
}
