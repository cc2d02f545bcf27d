/*
 * Parses the arguments, checks the names and the content folder, then runs each chosen generator
 * and either writes its text or compares it with the file on disk. Both checks come before the
 * loop, so a mistyped name leaves the files untouched. The exit code is 0 for success, 1 for stale
 * files and 2 for bad arguments.
 */
using Gatebreaker.SceneGen;

// scenegen [NAME ...] [--check] [--content DIR]
// Writes the generated scene files (all, or those named); --check writes nothing and exits 1
// when a file on disk differs from what its generator gives.
var names = new List<string>();
var check = false;
var content = Path.Combine(Directory.GetCurrentDirectory(), "content");
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--check": check = true; break;
        // As the last argument, --content has no value, fails this guard and is reported below as
        // an unknown option.
        case "--content" when i + 1 < args.Length: content = args[++i]; break;
        case var a when a.StartsWith('-'):
            Console.Error.WriteLine($"scenegen: unknown option {a}");
            return 2;
        default: names.Add(args[i]); break;
    }
}

var generators = SceneGenerator.All();
var unknown = names.Where(n => generators.All(g => g.Name != n)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"scenegen: no generator named {string.Join(", ", unknown)}; there are {string.Join(", ", generators.Select(g => g.Name))}");
    return 2;
}
if (!Directory.Exists(content))
{
    Console.Error.WriteLine($"scenegen: no content folder at {content} (run from the repository root, or pass --content DIR)");
    return 2;
}

SceneGenerator.ContentDir = content;
var stale = 0;
foreach (var generator in generators.Where(g => names.Count == 0 || names.Contains(g.Name)))
{
    var path = Path.Combine(content, generator.File);
    var text = generator.Text();
    if (check)
    {
        // A missing file counts as stale, and the comparison is exact, line endings included.
        if (!File.Exists(path) || File.ReadAllText(path) != text)
        {
            Console.Error.WriteLine($"stale: {path} differs from what scenegen {generator.Name} writes");
            stale++;
        }
        continue;
    }
    File.WriteAllText(path, text);
    Console.WriteLine($"wrote {Path.GetRelativePath(Directory.GetCurrentDirectory(), path)}");
}
return stale == 0 ? 0 : 1;
