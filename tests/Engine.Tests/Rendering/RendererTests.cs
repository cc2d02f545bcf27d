/*
 * Checks who shares what among renderers, mesh filters and copied objects. A renderer's Materials
 * are copied on reading and on setting, so a list in the caller's hands has no hold on it. Meshes
 * work the other way: filters share one mesh, and edits to it show everywhere, until a filter's
 * Mesh is read and gives it an instance of its own.
 */
using System.Numerics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Rendering;

public class RendererTests
{
    [Fact]
    public void The_material_list_read_is_a_copy_and_setting_replaces_the_renderers_list()
    {
        var t = new TestWorld();
        var body = new Material("Body");
        var mask = new Material("Mask");
        var renderer = t.Add<MeshRenderer>("Barrel", r => r.sharedMaterials = [body]);

        var list = renderer.Materials;
        list.Add(mask);
        Assert.Equal([body], renderer.sharedMaterials);

        renderer.Materials = list;
        // Changing the list after handing it over must not reach the renderer, so the setter has
        // to take a copy as well.
        list.Remove(mask);
        Assert.Equal([body, mask], renderer.sharedMaterials);
        Assert.Same(body, renderer.SharedMaterial);
    }

    [Fact]
    public void Filters_share_one_mesh_until_one_asks_for_its_own_and_copies_keep_their_own_lists()
    {
        var t = new TestWorld();
        var cube = Primitives.Cube();
        var body = new Material("Body");
        SceneObject template = null!;
        MeshFilter other = null!;
        t.Build(w =>
        {
            template = w.CreateTemplate("Crate");
            template.AddComponent<MeshFilter>().sharedMesh = cube;
            template.AddComponent<MeshRenderer>().sharedMaterials = [body];
            other = w.CreateObject("Other").AddComponent<MeshFilter>();
            other.sharedMesh = cube;
        });
        var copy = t.World.Copy(template, Vector3.Zero, Quaternion.Identity);
        var copyRenderer = copy.GetComponent<MeshRenderer>()!;

        copyRenderer.Materials = [body, new Material("Mask")];
        // The edit is made on the shared cube, with one value for each of its 24 vertices, and is
        // then read back through the other filter.
        cube.SetUVs(3, new Vector3[24]);

        Assert.Single(template.GetComponent<MeshRenderer>()!.sharedMaterials);
        Assert.Same(cube, copyRenderer.DrawnMesh);
        Assert.Equal(3, other.sharedMesh!.UVDimension(3));

        var own = other.Mesh;
        Assert.NotSame(cube, own);
        // Only the first read makes an instance; later reads return the same one, so edits to it
        // are not lost.
        Assert.Same(own, other.Mesh);
        Assert.Equal("Cube (Instance)", own.Name);
        Assert.Same(cube, copy.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Contains("has no mesh", Assert.Throws<SceneError>(() => new MeshFilter().Mesh).Message);
    }
}
