using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Timing;

namespace Gatebreaker.Game.Ui;

/// <summary>The game-over screen: back to the menu five seconds after it shows.</summary>
public sealed class telagameover : Component
{
    public const float Delay = 5f;

    protected override void OnStart() => StartSequence(ToMenu());

    private IEnumerator<Wait> ToMenu()
    {
        yield return Wait.Seconds(Delay);
        World.LoadScene(SceneIndices.Menu);
    }
}
