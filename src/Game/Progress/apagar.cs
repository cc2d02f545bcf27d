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
        store.Delete(StoredKeys.Nvl);
        store.Delete(StoredKeys.RecordSave);
        store.Delete(StoredKeys.Nivel);
        store.Delete(StoredKeys.Dindin);
        store.Delete(StoredKeys.Tamanho);
        store.Delete(StoredKeys.Contador);
        store.Delete(StoredKeys.Vlr);
    }
}
