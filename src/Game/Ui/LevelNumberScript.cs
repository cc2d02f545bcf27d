#nullable disable
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Ui;

/// <summary>Shows the index of the scene it was started in.</summary>
public sealed class LevelNumberScript : Component
{
    private TextLabel text;
    private int sceneIndex;

    protected override void OnStart()
    {
        text = GetComponent<TextLabel>();
        sceneIndex = World.ActiveSceneIndex;
    }

    protected override void OnFrame() => text.text = "Level" + sceneIndex;
}
