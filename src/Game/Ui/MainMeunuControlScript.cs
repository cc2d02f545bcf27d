#nullable disable
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Ui;

/// <summary>The level menu: unlocks its level buttons from stored progress and loads what a button asks for.</summary>
public sealed class MainMeunuControlScript : Component
{
    public Button level02Button;
    public Button level03Button;
    private int levelPassed;

    protected override void OnStart()
    {
        levelPassed = World.Store.GetInt(StoredKeys.MenuLevelsUnlocked);
        level02Button.interactable = false;
        level03Button.interactable = false;
        if (levelPassed == 2)
        {
            level02Button.interactable = true;
            level03Button.interactable = true;
        }
        else if (levelPassed == 1)
        {
            level02Button.interactable = true;
        }
    }

    public void levelToLoad(int level) => World.LoadScene(level);
}
