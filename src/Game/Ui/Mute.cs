using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Ui;

/// <summary>The sound switch: all of the game's sound on or off, remembered across runs.</summary>
public sealed class Mute : Component
{
    private bool isMuted;

    protected override void OnStart()
    {
        isMuted = World.Store.GetInt(StoredKeys.Muted) == 1;
        World.Audio.Paused = isMuted;
    }

    public void MutePressed()
    {
        isMuted = !isMuted;
        World.Audio.Paused = isMuted;
        World.Store.SetInt(StoredKeys.Muted, isMuted ? 1 : 0);
    }
}
