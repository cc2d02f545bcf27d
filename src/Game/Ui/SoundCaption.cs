using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Ui;

/// <summary>What the sound of this object's audio source tells the player, written out for the subtitles.</summary>
public sealed class SoundCaption : Component
{
    public string text = "";
}
