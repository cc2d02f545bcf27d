namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>
/// Collects problems across files; a problem met twice (a prefab used by two scenes) is kept once.
/// A file with more than <see cref="ShownPerFile"/> keeps its first ones and one line saying how
/// many more it has: a file of 200,000 bad objects must not bury everything else.
/// </summary>
public sealed class SceneProblems
{
    public const int ShownPerFile = 20;

    private readonly List<SceneProblem> list = [];
    private readonly HashSet<SceneProblem> seen = [];
    private readonly Dictionary<string, int> perFile = new(StringComparer.Ordinal);
    private int total;

    /// <summary>The problems shown: the first of each file, each file's count of the rest after them.</summary>
    public IReadOnlyList<SceneProblem> All
    {
        get
        {
            if (list.Count == total) return list;
            var last = new Dictionary<string, int>(StringComparer.Ordinal);
            for (var i = 0; i < list.Count; i++) last[list[i].File] = i;
            var shown = new List<SceneProblem>(list.Count + last.Count);
            for (var i = 0; i < list.Count; i++)
            {
                shown.Add(list[i]);
                var file = list[i].File;
                if (last[file] != i || perFile[file] <= ShownPerFile) continue;
                var more = perFile[file] - ShownPerFile;
                shown.Add(new SceneProblem(file, null, null, $"{more} more problem{(more == 1 ? "" : "s")} in this file, not shown"));
            }
            return shown;
        }
    }

    /// <summary>Every problem found, shown or not.</summary>
    public int Count => total;

    public bool Any => total > 0;

    public void Add(SceneProblem problem)
    {
        if (!seen.Add(problem)) return;
        total++;
        var count = perFile[problem.File] = perFile.GetValueOrDefault(problem.File) + 1;
        if (count <= ShownPerFile) list.Add(problem);
        // Past what is shown only the count is kept.
        else seen.Remove(problem);
    }

    /// <summary>Takes in every problem of <paramref name="other"/>, those it only counted too.</summary>
    public void AddAll(SceneProblems other)
    {
        foreach (var p in other.list) Add(p);
        foreach (var (file, count) in other.perFile)
        {
            var hidden = count - Math.Min(count, ShownPerFile);
            if (hidden == 0) continue;
            perFile[file] = perFile.GetValueOrDefault(file) + hidden;
            total += hidden;
        }
    }

    public void Add(string file, string? obj, string? field, string message, long? line = null) =>
        Add(new SceneProblem(file, obj, field, message, line));

    public void ThrowIfAny()
    {
        if (Any) throw new SceneFileException(All, Count);
    }
}
