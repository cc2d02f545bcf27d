using System.Text.Json.Nodes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Game;
using Gatebreaker.Game.Outline;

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

    /// <summary>
    /// The file as shipped: the scene's objects, then the reporting start-up every scene carries
    /// (<see cref="ReportingParts.StartUp"/>); its outlines that ask for precomputed normals baked,
    /// as `gatebreaker bake-outline` bakes them, so baking a generated file changes nothing.
    /// </summary>
    public string Text()
    {
        var text = SceneText.Write(Name, Objects().Append(ReportingParts.StartUp()));
        if (!text.Contains("\"precomputeOutline\": true", StringComparison.Ordinal)) return text;
        var problems = new SceneProblems();
        var prefabs = GameContent.ReadPrefabs(ContentDir, ComponentCatalog.Of(GameAssembly.Assembly), problems);
        var baked = OutlineBake.Apply(File, text, prefabs, problems, out _);
        if (problems.Any) throw new InvalidOperationException($"{File}: the outline bake failed:\n{string.Join("\n", problems.All)}");
        return baked ?? text;
    }

    /// <summary>
    /// The content folder whose prefabs a bake builds the scene with: the command line's, else
    /// the one under the working directory, else the one beside the program (as tests have it).
    /// </summary>
    public static string ContentDir { get; set; } =
        new[] { Path.Combine(Directory.GetCurrentDirectory(), "content"), Path.Combine(AppContext.BaseDirectory, "content") }
            .FirstOrDefault(Directory.Exists) ?? Path.Combine(Directory.GetCurrentDirectory(), "content");

    public static IReadOnlyList<SceneGenerator> All() =>
        typeof(SceneGenerator).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(SceneGenerator)) && !t.IsAbstract)
            .Select(t => (SceneGenerator)Activator.CreateInstance(t)!)
            .OrderBy(g => g.Name, StringComparer.Ordinal)
            .ToList();
}
