using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Ui;

/// <summary>The skin menu's reset: forgets the respawn point and a few old keys, keeps the skin, back to the runner.</summary>
public sealed class skin6 : Component
{
    public void PlayMain()
    {
        var store = World.Store;
        // "sk" is not among them: the skin survives its own menu's reset.
        RespawnPoint.Delete(store);
        store.Delete(StoredKeys.OldCoins);
        store.Delete(StoredKeys.OldLevel);
        store.Delete(StoredKeys.OldSkin);
        store.Delete(StoredKeys.Skin1);
        store.Delete(StoredKeys.Skin2);
        store.Delete(StoredKeys.Skin3);
        store.Delete(StoredKeys.Skin4);
        World.LoadScene(SceneIndices.Runner);
    }
}
