namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>Scene content refused: every problem found, so that all of them can be mended at once.</summary>
public sealed class SceneFileException(IReadOnlyList<SceneProblem> problems)
    : Exception($"scene content refused ({problems.Count} problem{(problems.Count == 1 ? "" : "s")}):{Environment.NewLine}" +
                string.Join(Environment.NewLine, problems))
{
    public IReadOnlyList<SceneProblem> Problems { get; } = problems;
}
