using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Progress;

/// <summary>
/// Erases the runner's progress and the respawn point when its scene starts; the rhythm game,
/// the sound switch, the menu and the skin keys stay.
/// </summary>
public sealed class apagar : Component
{
    protected override void OnStart()
    {
        var store = World.Store;
        RespawnPoint.Delete(store);
        store.Delete(StoredKeys.OldLevel);
        store.Delete(StoredKeys.BestWalls);
        store.Delete(StoredKeys.RunnerLevel);
        store.Delete(StoredKeys.RunnerCoins);
        store.Delete(StoredKeys.BoughtSize);
        store.Delete(StoredKeys.BoughtCounter);
        store.Delete(StoredKeys.SizePrice);
    }
}
