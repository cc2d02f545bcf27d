using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Desktop.Hosting;

/// <summary>Opens the stored settings of a run: SQLite in the data folder.</summary>
internal static class SettingsStores
{
    public static SqliteSettingsStore Open(string? dataDir, Log log) =>
        SqliteSettingsStore.Open(dataDir ?? DataFolder.Default(), log);
}
