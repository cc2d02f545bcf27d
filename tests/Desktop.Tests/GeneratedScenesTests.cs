using Gatebreaker.SceneGen;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// Every generated scene as shipped is what its generator writes today, so a change to the game's
/// shared numbers or to a generator cannot land without the scene file that goes with it.
/// </summary>
public class GeneratedScenesTests
{
    public static TheoryData<string> Generators() => [.. SceneGenerator.All().Select(g => g.Name)];

    [Theory]
    [MemberData(nameof(Generators))]
    public void A_shipped_scene_file_is_what_its_generator_writes(string name)
    {
        var generator = SceneGenerator.All().Single(g => g.Name == name);
        var path = Path.Combine(AppContext.BaseDirectory, "content", generator.File);

        Assert.True(File.Exists(path), $"{generator.File} is not shipped: run dotnet run --project tools/SceneGen -- {name}");
        var shipped = File.ReadAllText(path);
        var written = generator.Text();
        if (shipped == written) return;
        var line = FirstDifferentLine(shipped, written);
        Assert.Fail($"{generator.File} is stale from line {line}: run dotnet run --project tools/SceneGen -- {name}");
    }

    private static int FirstDifferentLine(string a, string b)
    {
        var x = a.Split('\n');
        var y = b.Split('\n');
        var i = 0;
        while (i < x.Length && i < y.Length && x[i] == y[i]) i++;
        return i + 1;
    }
}
