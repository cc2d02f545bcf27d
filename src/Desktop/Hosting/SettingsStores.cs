using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Storage;

namespace Gatebreaker.Desktop.Hosting;

/// <summary>
/// Opens the stored settings of a run. Until the SQLite store lands this keeps them in memory;
/// then the body becomes `SqliteSettingsStore.Open(dataDir ?? DataFolder.Default(), log)`.
/// </summary>
internal static class SettingsStores
{
    public static ISettingsStore Open(string? dataDir, Log log)
    {
        log.Info($"stored settings are kept in memory for this run{(dataDir is null ? "" : $" (--data-dir {dataDir} is not used yet)")}");
        return new MemorySettingsStore();
    }
}
