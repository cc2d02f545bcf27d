namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>Scene content refused: the problems found (past the first ones of a file, how many more), so that they can be mended at once.</summary>
public sealed class SceneFileException(IReadOnlyList<SceneProblem> problems, int count)
    : Exception($"scene content refused ({count} problem{(count == 1 ? "" : "s")}):{Environment.NewLine}" +
                string.Join(Environment.NewLine, problems))
{
    public IReadOnlyList<SceneProblem> Problems { get; } = problems;
}
