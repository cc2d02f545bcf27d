using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Ui;

/// <summary>Makes the sound switch's button show whether the game's sound is on or off.</summary>
public sealed class SoundSwitchLook : Component
{
    public string onLabel = "SOUND ON";
    public string offLabel = "SOUND OFF";
    public Rgba onColour = Rgba.Parse("#43a047");
    public Rgba offColour = Rgba.Parse("#78909c");
    private Button button = null!;

    protected override void OnStart() => button = GetComponent<Button>()!;

    protected override void OnFrame()
    {
        var off = World.Audio.Paused;
        button.label = off ? offLabel : onLabel;
        button.colour = off ? offColour : onColour;
    }
}
