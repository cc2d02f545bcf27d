using System.Text.Json.Nodes;
using Gatebreaker.Game.Analytics;
using static Gatebreaker.SceneGen.SceneParts;

namespace Gatebreaker.SceneGen;

/// <summary>What every generated scene carries for reporting.</summary>
public static class ReportingParts
{
    public const string StartUpId = "reportingStartUp";

    /// <summary>
    /// The start-up of both reporting clients. Any scene can be the first one loaded
    /// (<c>--scene N</c>), so every generated scene has it: the first load initialises the social
    /// SDK and gives it the visibility callback, later loads only tell it the app is active.
    /// </summary>
    public static JsonObject StartUp() =>
        Thing(StartUpId, "Reporting Start-up", Component(nameof(FACE), []), Component(nameof(GAManager), []));
}
