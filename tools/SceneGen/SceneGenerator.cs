using System.Text.Json.Nodes;

namespace Gatebreaker.SceneGen;

/// <summary>
/// One generated scene file. Generators are found by reflection, so adding a scene is adding a
/// class; each reads the numbers it shares with the game from the game's own constants.
/// </summary>
public abstract class SceneGenerator
{
    /// <summary>The name a command line uses, and the scene's own "name".</summary>
    public abstract string Name { get; }

    /// <summary>Where the file goes, relative to the content folder.</summary>
    public abstract string File { get; }

    /// <summary>The scene's objects, in file order.</summary>
    public abstract IEnumerable<JsonObject> Objects();

    /// <summary>The file: the scene's objects, then the reporting start-up every scene carries (<see cref="ReportingParts.StartUp"/>).</summary>
    public string Text() => SceneText.Write(Name, Objects().Append(ReportingParts.StartUp()));

    public static IReadOnlyList<SceneGenerator> All() =>
        typeof(SceneGenerator).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(SceneGenerator)) && !t.IsAbstract)
            .Select(t => (SceneGenerator)Activator.CreateInstance(t)!)
            .OrderBy(g => g.Name, StringComparer.Ordinal)
            .ToList();
}
