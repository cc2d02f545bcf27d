/*
 * Runs the bake-outline command on scene files in temporary folders and checks what it writes
 * back. Scene builds a small scene around the outline fields a test wants to try. The tests then
 * bake it, compare the written normals with those SmoothNormals computes for the same mesh, and
 * check that a file with nothing to bake, with a bad field or with an up-to-date bake is left
 * alone.
 */
using System.Numerics;
using System.Text.Json;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Game.Outline;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// `gatebreaker bake-outline`: the smoothed normals of every outline set to be precomputed are
/// written into its scene file, as its validate step bakes them, and a run then only looks them up.
/// </summary>
public class BakeOutlineTests
{
    /// <summary>
    /// The outline component sits on the gem, whose child has a mesh of its own, so a bake has two
    /// meshes to cover. With two dollar signs only doubled braces are filled in, and the single
    /// braces stay JSON. The fields passed in follow "flag", so they need no leading comma.
    /// </summary>
    private static string Scene(string outlineFields) => $$"""
        { "name": "bake", "objects": [
          { "id": "camera", "name": "Main Camera", "tag": "MainCamera", "components": [ { "class": "Camera" } ] },
          { "id": "gem", "name": "Gem", "components": [
            { "class": "MeshFilter", "fields": { "sharedMesh": "{{OutlineResources.GemMesh}}" } },
            { "class": "MeshRenderer", "fields": { "sharedMaterials": [ "{{OutlineResources.GemMaterial}}" ] } },
            { "class": "destroycheckpoint1", "fields": { "flag": "gem", {{outlineFields}} } } ],
            "children": [ { "id": "lid", "name": "Lid", "components": [ { "class": "MeshFilter", "fields": { "sharedMesh": "Primitives/Cube" } } ] } ] }
        ] }
        """;

    [Fact]
    public void Bakes_each_mesh_of_the_object_into_the_file_and_a_second_bake_changes_nothing()
    {
        using var folder = new TempFolder();
        // A stale bake of the wrong size is replaced, not kept.
        var file = folder.Write("bake.json", Scene("\"precomputeOutline\": true, \"bakeKeys\": [ \"Primitives/Cube\" ], \"bakeValues\": [ { \"data\": [ [0, 1, 0] ] } ]"));

        var (code, output, error) = CommandLine.Run("bake-outline", file);

        Assert.True(code == 0, error);
        Assert.Contains("1 outline baked", output);
        using var baked = JsonDocument.Parse(File.ReadAllText(file));
        // objects[1] is the gem, and components[2] the outline component after its filter and
        // renderer: these indices must follow any change to the scene above.
        var fields = baked.RootElement.GetProperty("objects")[1].GetProperty("components")[2].GetProperty("fields");
        // The object's own mesh comes first, then the child's. The stale file knew the cube alone,
        // so the keys were rebuilt and not just extended.
        Assert.Equal([OutlineResources.GemMesh, "Primitives/Cube"], fields.GetProperty("bakeKeys").EnumerateArray().Select(k => k.GetString()));
        var gem = OutlineResources.Gem();
        var expected = SmoothNormals.Of(gem.VertexSpan, gem.NormalSpan);
        var written = fields.GetProperty("bakeValues")[0].GetProperty("data").EnumerateArray()
            .Select(v => new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle())).ToArray();
        // Checked before the pairs, because Zip stops at the shorter list and would hide missing
        // normals.
        Assert.Equal(expected.Length, written.Length);
        // The normals have been written as decimal text and read back as floats, so they are
        // compared by distance and not for equality.
        Assert.All(expected.Zip(written), p => Assert.True(Vector3.Distance(p.First, p.Second) < 1e-4f, $"{p.Second} for {p.First}"));
        // Values stand in the order of the keys, so index 1 is the cube: its single stale vector
        // has given way to 24.
        Assert.Equal(24, fields.GetProperty("bakeValues")[1].GetProperty("data").GetArrayLength());

        var before = File.ReadAllText(file);
        (code, output, _) = CommandLine.Run("bake-outline", file);
        Assert.Equal(0, code);
        Assert.Contains("already baked", output);
        // The comparison is of the whole text, so not even the formatting of the file may change.
        Assert.Equal(before, File.ReadAllText(file));
    }

    [Theory]
    [InlineData("\"precomputeOutline\": false", "no outline asks for precomputed normals")]
    [InlineData("\"precomputeOutline\": true, \"outlineWidth\": \"wide\"", "outlineWidth")]
    public void A_file_with_nothing_to_bake_or_a_problem_is_left_as_it_was(string fields, string said)
    {
        using var folder = new TempFolder();
        var file = folder.Write("bake.json", Scene(fields));
        var before = File.ReadAllText(file);

        var (code, output, error) = CommandLine.Run("bake-outline", file);

        Assert.Contains(said, output + error);
        // The case with the "wide" width is the faulty one and must fail. Having nothing to bake
        // is a success.
        Assert.Equal(fields.Contains("wide") ? ExitCodes.Failed : ExitCodes.Ok, code);
        Assert.Equal(before, File.ReadAllText(file));
    }

    [Fact]
    public void The_shipped_scenes_are_baked_already()
    {
        using var folder = new TempFolder();
        var course = folder.File("course.json");
        // The command writes into the file it is given, so it works on a copy and can never alter
        // the shipped content.
        File.Copy(Path.Combine(SessionOptions.DefaultContentDir, "scenes", "course.json"), course);

        var (code, output, error) = CommandLine.Run("bake-outline", course);

        Assert.True(code == 0, error);
        // Fails when the course scene or the way normals are computed has changed without a new
        // bake.
        Assert.Contains("already baked", output);
    }
}
