using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Timing;

namespace Gatebreaker.Game.Ui;

/// <summary>Goes to the menu a little after it is asked to, whatever scene name it is given.</summary>
public sealed class Mudarscene : Component
{
    public const float Delay = 0.95f;

    // The name is the button's, not a destination: the menu is the only way this goes.
    public void LoadScene(string sceneName) => StartSequence(ToMenu());

    private IEnumerator<Wait> ToMenu()
    {
        yield return Wait.Seconds(Delay);
        World.LoadScene(SceneIndices.Menu);
    }
}
