using System.Numerics;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Game.Progress;

/// <summary>The stored respawn point: "x1", "y1", "z1", always written together and in that order.</summary>
public static class RespawnPoint
{
    public static void Store(ISettingsStore store, Vector3 point)
    {
        store.SetFloat(StoredKeys.RespawnX, point.X);
        store.SetFloat(StoredKeys.RespawnY, point.Y);
        store.SetFloat(StoredKeys.RespawnZ, point.Z);
    }

    public static void Delete(ISettingsStore store)
    {
        store.Delete(StoredKeys.RespawnX);
        store.Delete(StoredKeys.RespawnY);
        store.Delete(StoredKeys.RespawnZ);
    }
}
