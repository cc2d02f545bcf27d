using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Ui;

/// <summary>
/// Plays the music bed on the surviving music object, and rests it while the scene holds a
/// <see cref="MusicRest"/> (the rhythm game, which plays its own songs).
/// </summary>
public sealed class BackgroundMusic : Component
{
    public AudioSource source = null!;
    private bool settled;

    protected override void OnFrame()
    {
        // A copy that its scene brings is removed at the end of its first frame: it waits that frame out unheard.
        if (!settled)
        {
            settled = true;
            return;
        }
        var rest = World.FindComponent<MusicRest>() is not null;
        if (rest && source.IsPlaying) source.Stop();
        else if (!rest && !source.IsPlaying) source.Play();
    }
}
