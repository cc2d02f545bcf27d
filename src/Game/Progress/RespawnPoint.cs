using System.Numerics;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Game.Progress;

/// <summary>The stored respawn point: "x1", "y1", "z1", always written together and in that order.</summary>
public static class RespawnPoint
{
    public static void Store(ISettingsStore store, Vector3 point)
    {
        store.SetFloat(StoredKeys.X1, point.X);
        store.SetFloat(StoredKeys.Y1, point.Y);
        store.SetFloat(StoredKeys.Z1, point.Z);
    }

    public static void Delete(ISettingsStore store)
    {
        store.Delete(StoredKeys.X1);
        store.Delete(StoredKeys.Y1);
        store.Delete(StoredKeys.Z1);
    }
}
