using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Ui;

/// <summary>
/// Writes "LevelPassed", which opens the menu's level buttons: at its start step it raises the
/// stored value to <see cref="unlocks"/>, never lowering it. With <see cref="afterRunnerLevel"/>
/// set it waits until the stored runner level has gone past that level (the runner stores the
/// next level when one is finished).
/// </summary>
public sealed class LevelUnlock : Component
{
    public int unlocks = 1;
    /// <summary>0: unlock whenever this starts (a course result); N: only once runner level N is finished.</summary>
    public int afterRunnerLevel;

    protected override void OnStart()
    {
        if (afterRunnerLevel > 0 && World.Store.GetInt(StoredKeys.RunnerLevel) <= afterRunnerLevel) return;
        if (World.Store.GetInt(StoredKeys.MenuLevelsUnlocked) < unlocks) World.Store.SetInt(StoredKeys.MenuLevelsUnlocked, unlocks);
    }
}
