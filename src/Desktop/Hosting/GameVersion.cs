using System.Reflection;

namespace Gatebreaker.Desktop.Hosting;

/// <summary>The version this build was made as (the build properties set it once for every project).</summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
