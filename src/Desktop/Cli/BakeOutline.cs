using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Game.Outline;

namespace Gatebreaker.Desktop.Cli;

/// <summary>
/// `gatebreaker bake-outline [FILE ...]`: precomputes the smoothed normals of every outline whose
/// "precomputeOutline" is set, in the scene files named (every shipped scene when none is), and
/// writes them back into the files. A file with a problem is left as it was.
/// </summary>
public sealed class BakeOutline(TextWriter stdout, TextWriter stderr)
{
    public int Run(string contentDir, IReadOnlyList<string> files)
    {
        var problems = new SceneProblems();
        var prefabs = GameContent.ReadPrefabs(contentDir, GameRunner.GameCatalog(), problems);
        if (problems.Any) return Fail(problems);
        IReadOnlyList<string> paths = files.Count > 0
            ? files
            : [.. GameContent.Load(contentDir, GameRunner.GameCatalog(), problems).BuildList.Select(e => Path.Combine(contentDir, e.File))];
        if (problems.Any) return Fail(problems);

        var total = 0;
        foreach (var path in paths)
        {
            if (Reporting.Files.FileKind.NotAFile(path) == Reporting.Files.FileKind.Missing)
            {
                problems.Add(path, null, null, "no such file");
                continue;
            }
            if (GameContent.ReadText(path, path, problems) is not { } text) continue;
            var baked = OutlineBake.Apply(path, text, prefabs, problems, out var count);
            if (baked is null) continue;
            total += count;
            if (baked == text) stdout.WriteLine($"bake-outline: {path}: {count} outline{(count == 1 ? "" : "s")}, already baked");
            else
            {
                File.WriteAllText(path, baked);
                stdout.WriteLine($"bake-outline: {path}: {count} outline{(count == 1 ? "" : "s")} baked");
            }
        }
        if (problems.Any) return Fail(problems);
        if (total == 0) stdout.WriteLine("bake-outline: no outline asks for precomputed normals (\"precomputeOutline\": true)");
        return ExitCodes.Ok;
    }

    private int Fail(SceneProblems problems)
    {
        foreach (var p in problems.All) stderr.WriteLine(p);
        stderr.WriteLine($"bake-outline: {problems.Count} problem{(problems.Count == 1 ? "" : "s")}; files with problems are left as they were");
        return ExitCodes.Failed;
    }
}
