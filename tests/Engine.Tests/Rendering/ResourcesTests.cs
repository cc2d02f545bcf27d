/*
 * Checks how Resources finds materials and meshes by path, and how a JSON content file fills the
 * material library. Materials become available through Register or LoadJson, while primitive
 * meshes load with no registration. An unknown path gives null, but a bad content file throws a
 * FormatException and leaves the library empty.
 */
using Gatebreaker.Engine.Rendering;

namespace Gatebreaker.Engine.Tests.Rendering;

public class ResourcesTests
{
    [Fact]
    public void Materials_load_by_the_path_they_were_registered_at_and_an_unknown_path_gives_null()
    {
        var resources = new Resources();
        var mask = new Material("OutlineMask", "outline_mask");

        resources.Materials.Register("Materials/OutlineMask", mask);

        Assert.Same(mask, resources.LoadMaterial("Materials/OutlineMask"));
        Assert.Null(resources.LoadMaterial("Materials/OutlineFill"));
        // Paths are matched by exact case, so the same path in lower case finds nothing.
        Assert.Null(resources.LoadMaterial("materials/outlinemask"));
    }

    [Fact]
    public void A_content_file_registers_its_materials_with_their_properties()
    {
        var resources = new Resources();

        resources.Materials.LoadJson("""
            {
              "materials": [
                { "path": "Materials/OutlineMask", "shader": "outline_mask", "floats": { "_ZTest": 8 } },
                { "path": "Materials/OutlineFill", "name": "Fill", "shader": "outline_fill",
                  "floats": { "_ZTest": 8, "_OutlineWidth": 2 }, "colours": { "_OutlineColor": "#ff000080" } }
              ]
            }
            """, "outline.materials.json");

        var mask = resources.LoadMaterial("Materials/OutlineMask")!;
        var fill = resources.LoadMaterial("Materials/OutlineFill")!;
        // With no name in the file, the material takes the last part of its path; the other entry
        // shows that a given name wins.
        Assert.Equal("OutlineMask", mask.Name);
        Assert.Equal(8, mask.GetFloat("_ZTest"));
        Assert.Equal("Fill", fill.Name);
        Assert.Equal("outline_fill", fill.Shader);
        Assert.Equal(2, fill.GetFloat("_OutlineWidth"));
        Assert.Equal(Rgba.Parse("#ff000080"), fill.GetColour("_OutlineColor"));
    }

    [Theory]
    [InlineData("""{ "materials": [ { "path": "A", "floats": { "_ZTest": "eight" } } ] }""", "m.json: material 0: float property _ZTest is not a number")]
    [InlineData("""{ "materials": [ { "path": "A" }, { "path": "B", "colours": { "_C": "red" } } ] }""", "m.json: material 1: colour property _C is not a colour")]
    [InlineData("""{ "materials": [ { "shader": "x" } ] }""", "m.json: material 0: has no path")]
    [InlineData("""{ "materials": [ { "path": "A", "colour": {} } ] }""", "m.json: material 0: unknown field \"colour\"")]
    [InlineData("""{ "materials": [ { "path": "A", "floats": { "_X": 1 }, "colours": { "_X": "#ffffff" } } ] }""", "m.json: material 0 (A): _X is both")]
    [InlineData("""{ "material": [] }""", "m.json: expected an object with a \"materials\" array")]
    [InlineData("""{ "materials": [ """, "m.json: malformed JSON")]
    public void A_bad_content_file_says_where_and_registers_nothing(string json, string message)
    {
        var library = new MaterialLibrary();

        var error = Assert.Throws<FormatException>(() => library.LoadJson(json, "m.json"));

        Assert.StartsWith(message, error.Message);
        // In the case where entry 1 has the bad colour, entry 0 is valid and still must not be
        // registered: a file is taken whole or not at all.
        Assert.Empty(library.Paths);
    }

    [Fact]
    public void Primitive_meshes_load_by_path_as_one_shared_mesh_each()
    {
        var resources = new Resources();

        var cube = resources.LoadMesh("Primitives/Cube");

        Assert.NotNull(cube);
        // The second load must return the same object, so an edit to a primitive mesh is seen by
        // everyone who loaded it.
        Assert.Same(cube, resources.LoadMesh("Primitives/Cube"));
        Assert.Equal(24, cube.VertexCount);
        // A number or None after the prefix must give null, not a mesh, just like a path nobody
        // has registered.
        Assert.Null(resources.LoadMesh("Primitives/1"));
        Assert.Null(resources.LoadMesh("Primitives/None"));
        Assert.Null(resources.LoadMesh("Meshes/Hammer"));
        var hammer = Primitives.Cylinder();
        resources.RegisterMesh("Meshes/Hammer", hammer);
        Assert.Same(hammer, resources.LoadMesh("Meshes/Hammer"));
    }
}
