#nullable disable
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Ui;

/// <summary>Button feedback: a hover and a click sound, each played over whatever already sounds.</summary>
public sealed class audioclick : Component
{
    public AudioSource myFx;
    /// <summary>The clips by name; the desktop synthesises them.</summary>
    [SoundClip] public string hoverFx;
    [SoundClip] public string clickFx;

    public void HoverSound() => myFx.PlayOneShot(hoverFx, 1f);

    public void ClickSound() => myFx.PlayOneShot(clickFx, 1f);
}
