/*
 * Tests destroycheckpoint1, which draws an outline by adding two materials to its renderers and
 * reacts to tagged contacts. Scenes come from OutlineRig as JSON, so field reading is tested along
 * the way. Loading adds the material copies and writes normals into a UV channel of the mesh; a
 * later step pushes mode, width and colour into the copies. Meshes and source materials belong to
 * the world's resources and are shared between objects, so several tests check what is written to
 * them and how often. Baking is run separately, through World.Validate.
 */
using System.Numerics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Game.Outline;
using Gatebreaker.Testing;
using static Gatebreaker.Game.Outline.OutlineMaterials;
using Mode = Gatebreaker.Game.Outline.destroycheckpoint1.Mode;

namespace Gatebreaker.Game.Tests.Outline;

public class OutlineTests
{
    /// <summary>
    /// Keeps the renderer's own order, so the comparisons also prove that the mask comes before the
    /// fill.
    /// </summary>
    private static List<string> MaterialNames(TestWorld t, string name = "Box") =>
        [.. t.World.Find(name)!.GetComponent<Renderer>()!.sharedMaterials.Select(m => m.Name)];

    [Fact]
    public void Creation_appends_this_instances_own_mask_then_fill_to_every_renderer_and_disable_then_enable_puts_them_back_once()
    {
        // A child renderer counts; an inactive child's does not.
        var t = OutlineRig.Load(OutlineRig.Scene(extraObjects: """
            , { "id": "lid", "name": "Lid", "parent": "box", "components": [
                { "class": "MeshFilter", "fields": { "sharedMesh": "Primitives/Cube" } },
                { "class": "MeshRenderer", "fields": { "sharedMaterials": [ "Materials/Gem" ] } } ] }
            , { "id": "off", "name": "Off", "parent": "box", "active": false, "components": [
                { "class": "MeshFilter", "fields": { "sharedMesh": "Primitives/Cube" } },
                { "class": "MeshRenderer", "fields": { "sharedMaterials": [ "Materials/Gem" ] } } ] }
            """));
        var outline = t.Outline();
        Assert.Equal(["Crate", MaskInstanceName, FillInstanceName], MaterialNames(t));
        Assert.Equal(["Gem", MaskInstanceName, FillInstanceName], MaterialNames(t, "Lid"));
        // Reached through the parent's children, because this object is inactive.
        Assert.Equal(["Gem"], t.World.Find("Box")!.Children.Single(c => c.Name == "Off").GetComponent<MeshRenderer>()!.sharedMaterials.Select(m => m.Name));
        // The loaded material is shared by whoever loads that path. Without an own copy, the width
        // and colour of one outline would change the others too.
        Assert.NotSame(t.World.Resources.LoadMaterial(MaskPath), outline.OutlineMaskMaterial);
        Assert.NotSame(t.World.Resources.LoadMaterial(FillPath), outline.OutlineFillMaterial);

        outline.Enabled = false;
        Assert.Equal(["Crate"], MaterialNames(t));
        outline.Enabled = true;
        // A second round trip: an enable that added without a matching removal would leave more
        // than three names.
        outline.Enabled = false;
        outline.Enabled = true;
        Assert.Equal(["Crate", MaskInstanceName, FillInstanceName], MaterialNames(t));
        var box = t.World.Find("Box")!.GetComponent<MeshRenderer>()!;
        // The same two copies must come back, because later property writes go to them.
        Assert.Same(outline.OutlineMaskMaterial, box.sharedMaterials[1]);
        Assert.Same(outline.OutlineFillMaterial, box.sharedMaterials[2]);
    }

    /// <summary>
    /// The columns are the mode, the mask's depth test, the fill's depth test and the width pushed.
    /// The scene asks for 3.5 throughout, but SilhouetteOnly must push 0 so that nothing shows
    /// beyond the shape.
    /// </summary>
    [Theory]
    [InlineData(Mode.OutlineAll, Always, Always, 3.5f)]
    [InlineData(Mode.OutlineVisible, Always, LessEqual, 3.5f)]
    [InlineData(Mode.OutlineHidden, Always, Greater, 3.5f)]
    [InlineData(Mode.OutlineAndSilhouette, LessEqual, Always, 3.5f)]
    [InlineData(Mode.SilhouetteOnly, LessEqual, Greater, 0f)]
    public void The_first_frame_pushes_the_modes_depth_tests_width_and_colour(Mode mode, float mask, float fill, float width)
    {
        var t = OutlineRig.Load(OutlineRig.Scene($"\"outlineMode\": \"{mode}\", \"outlineWidth\": 3.5, \"outlineColor\": \"#ff8000\""));
        var outline = t.Outline();
        // The load creates the materials; the values asserted below are pushed by this step.
        t.Step();
        Assert.Equal(mask, outline.OutlineMaskMaterial.GetFloat(ZTestProperty));
        Assert.Equal(fill, outline.OutlineFillMaterial.GetFloat(ZTestProperty));
        Assert.Equal(width, outline.OutlineFillMaterial.GetFloat(WidthProperty));
        Assert.Equal(Rgba.Parse("#ff8000"), outline.OutlineFillMaterial.GetColour(ColorProperty));
    }

    [Fact]
    public void A_property_write_takes_effect_at_the_next_frame_step_and_an_unknown_mode_leaves_the_values()
    {
        var t = OutlineRig.Load(OutlineRig.Scene());
        var outline = t.Outline();
        t.Step();
        var fill = outline.OutlineFillMaterial;
        // The scene sets no width, so this is the component's default.
        Assert.Equal(2f, fill.GetFloat(WidthProperty));

        outline.OutlineWidth = 7;
        outline.OutlineColor = Rgba.Black;
        // The write has only changed the component; the material keeps the old width until the
        // next step.
        Assert.Equal(2f, fill.GetFloat(WidthProperty));
        t.Step();
        Assert.Equal(7f, fill.GetFloat(WidthProperty));
        Assert.Equal(Rgba.Black, fill.GetColour(ColorProperty));

        outline.OutlineMode = Mode.SilhouetteOnly;
        t.Step();
        // The mode overrides the width: OutlineWidth is still 7 here, yet 0 is pushed.
        Assert.Equal(0f, fill.GetFloat(WidthProperty));
        Assert.Equal(Greater, fill.GetFloat(ZTestProperty));

        // A value that matches no mode. Width and depth test both keep what SilhouetteOnly pushed,
        // so even the new width of 4 does not get through.
        outline.OutlineMode = (Mode)9;
        outline.OutlineWidth = 4;
        t.Step();
        Assert.Equal(0f, fill.GetFloat(WidthProperty));
        Assert.Equal(Greater, fill.GetFloat(ZTestProperty));
    }

    [Fact]
    public void A_shared_mesh_is_processed_once_across_two_objects_and_across_a_scene_load()
    {
        // Both boxes name the same cube, so one mesh is met by two outline components.
        var twoBoxes = OutlineRig.Scene(extraObjects: """
            , { "id": "box2", "name": "Box 2", "components": [
                { "class": "MeshFilter", "fields": { "sharedMesh": "Primitives/Cube" } },
                { "class": "MeshRenderer", "fields": { "sharedMaterials": [ "Materials/Crate" ] } },
                { "class": "destroycheckpoint1", "fields": { "flag": "flag" } } ] }
            """);
        var t = OutlineRig.Load(twoBoxes, OutlineRig.Scene());
        var cube = t.World.Resources.LoadMesh("Primitives/Cube")!;
        // Dimension 3 shows that full vectors were written to the channel.
        Assert.Equal(3, cube.UVDimension(NormalsChannel));
        // Taken after the load's processing, so that any later write shows as a higher number.
        var version = cube.Version;

        // Someone draws into the channel: a second processing would overwrite it.
        var marked = Enumerable.Repeat(new Vector3(7, 7, 7), cube.VertexCount).ToArray();
        cube.SetUVs(NormalsChannel, marked);
        // The second scene brings a new component, but the world hands out the same mesh. What was
        // processed must therefore be remembered beyond the component's life.
        t.World.LoadScene(1);
        t.Step();
        Assert.Same(cube, t.World.Find("Box")!.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal(marked, cube.UVSpan(NormalsChannel).ToArray());
        // The one extra version is the test's own SetUVs call.
        Assert.Equal(version + 1, cube.Version);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// The memory of processed meshes must belong to a world. If it were kept across worlds, a
    /// second world with its own cube would find it marked as done and leave the channel empty.
    /// </summary>
    [Fact]
    public void A_new_world_processes_its_meshes_again()
    {
        var first = OutlineRig.Load(OutlineRig.Scene());
        var second = OutlineRig.Load(OutlineRig.Scene());
        foreach (var t in new[] { first, second })
            Assert.Equal(3, t.World.Resources.LoadMesh("Primitives/Cube")!.UVDimension(NormalsChannel));
    }

    [Fact]
    public void A_skinned_mesh_gets_a_zero_pair_per_vertex_in_channel_3()
    {
        var t = OutlineRig.Load("""
            { "objects": [ { "id": "flag" }, { "id": "body", "name": "Body", "components": [
              { "class": "SkinnedMeshRenderer", "fields": { "sharedMesh": "Primitives/Sphere", "sharedMaterials": [ "Materials/Gem" ] } },
              { "class": "destroycheckpoint1", "fields": { "flag": "flag" } } ] } ] }
            """);
        var sphere = t.World.Resources.LoadMesh("Primitives/Sphere")!;
        // Dimension 2 is the pair; the span still yields three-part vectors, so the comparison is
        // with a zero Vector3.
        Assert.Equal(2, sphere.UVDimension(NormalsChannel));
        Assert.Equal(sphere.VertexCount, sphere.UVSpan(NormalsChannel).Length);
        Assert.All(sphere.UVSpan(NormalsChannel).ToArray(), v => Assert.Equal(Vector3.Zero, v));
        // A skinned renderer gets the two materials just as a plain one does.
        Assert.Equal(["Gem", MaskInstanceName, FillInstanceName], MaterialNames(t, "Body"));
    }

    [Fact]
    public void The_gem_gets_its_smoothed_normals_in_channel_3()
    {
        var t = OutlineRig.Load(OutlineRig.Scene(mesh: OutlineResources.GemMesh));
        var gem = t.World.Resources.LoadMesh(OutlineResources.GemMesh)!;
        Assert.Equal(SmoothNormals.Of(gem.VertexSpan, gem.NormalSpan), gem.UVSpan(NormalsChannel).ToArray());
        // The tip's facets share it: one straight-up normal for all of them.
        var tip = Enumerable.Range(0, gem.VertexCount).Where(i => gem.Vertices[i] == new Vector3(0, 0.5f, 0)).ToList();
        // The tip is stored eight times at one position. Smoothing merges the normals found at
        // equal positions, and around the tip their sideways parts cancel, which leaves straight
        // up. The small tolerance allows for float rounding.
        Assert.Equal(8, tip.Count);
        Assert.All(tip, i => Assert.True(Vector3.Distance(Vector3.UnitY, gem.UVSpan(NormalsChannel)[i]) < 1e-5f));
    }

    [Fact]
    public void Precomputed_normals_are_looked_up_not_computed()
    {
        // Values no computation gives: the lookup is seen in the mesh.
        var up = string.Join(", ", Enumerable.Repeat("[0, 1, 0]", 24));
        // The baked list needs one entry per vertex, and the cube has 24. Real smoothed normals
        // would point out of the corners, so straight up everywhere can only come from the list.
        var t = OutlineRig.Load(OutlineRig.Scene($$"""
            "precomputeOutline": true, "bakeKeys": [ "Primitives/Cube" ], "bakeValues": [ { "data": [ {{up}} ] } ]
            """));
        var cube = t.World.Resources.LoadMesh("Primitives/Cube")!;
        Assert.All(cube.UVSpan(NormalsChannel).ToArray(), v => Assert.Equal(Vector3.UnitY, v));
    }

    [Fact]
    public void Precomputed_normals_that_do_not_fit_the_mesh_are_a_scene_error_naming_it()
    {
        // One normal for a mesh of 24 vertices: the key matches but the length does not.
        var t = OutlineRig.Load(OutlineRig.Scene("""
            "precomputeOutline": true, "bakeKeys": [ "Primitives/Cube" ], "bakeValues": [ { "data": [ [0, 1, 0] ] } ]
            """));
        var error = Assert.Single(t.Errors);
        Assert.Contains("1 for 24 vertices", error.Message);
        // The message gives the object and the component, so the faulty entry can be found in the
        // scene file.
        Assert.Contains("Box/destroycheckpoint1", error.Message);
    }

    [Fact]
    public void The_validate_step_bakes_each_mesh_once_and_clears_what_no_longer_holds()
    {
        // Three mesh filters but two meshes: the box and the lid share the cube, so it must be
        // baked once.
        var t = OutlineRig.Load(OutlineRig.Scene("\"precomputeOutline\": true", extraObjects: """
            , { "id": "lid", "parent": "box", "components": [ { "class": "MeshFilter", "fields": { "sharedMesh": "Primitives/Cube" } } ] }
            , { "id": "gem", "parent": "box", "components": [ { "class": "MeshFilter", "fields": { "sharedMesh": "Meshes/Gem" } } ] }
            """));
        var outline = t.Outline();
        var cube = t.World.Resources.LoadMesh("Primitives/Cube")!;
        var gem = t.World.Resources.LoadMesh("Meshes/Gem")!;
        // Loading does not bake, even with precomputeOutline set; only the validate step fills the
        // lists.
        Assert.Empty(outline.BakeKeys);

        Assert.True(t.World.Validate(outline));
        // Keys and values are parallel lists, so value 0 belongs to the cube and value 1 to the
        // gem.
        Assert.Equal([cube, gem], outline.BakeKeys);
        Assert.Equal(SmoothNormals.Of(cube.VertexSpan, cube.NormalSpan), outline.BakeValues[0].data);
        Assert.Equal(SmoothNormals.Of(gem.VertexSpan, gem.NormalSpan), outline.BakeValues[1].data);

        // Already baked: validating again changes nothing.
        var first = outline.BakeValues[0];
        t.World.Validate(outline);
        // Compared by reference, since a new bake with equal numbers would pass a comparison of
        // values.
        Assert.Same(first, outline.BakeValues[0]);
    }

    /// <summary>
    /// With precomputing off the lists end empty, whether their lengths agree (first row) or not
    /// (third). In the second row one key has no value: the lists are emptied and, as baking is on,
    /// filled again with the box's single mesh.
    /// </summary>
    [Theory]
    [InlineData("\"precomputeOutline\": false, \"bakeKeys\": [ \"Primitives/Cube\" ], \"bakeValues\": [ { } ]", 0)]
    [InlineData("\"precomputeOutline\": true, \"bakeKeys\": [ \"Primitives/Cube\" ], \"bakeValues\": [ ]", 1)]
    [InlineData("\"precomputeOutline\": false, \"bakeKeys\": [ ], \"bakeValues\": [ { } ]", 0)]
    public void Validating_stale_or_mismatched_bakes_empties_them_and_bakes_again_when_asked(string fields, int keysAfter)
    {
        var t = OutlineRig.Load(OutlineRig.Scene(fields));
        var outline = t.Outline();
        t.World.Validate(outline);
        Assert.Equal(keysAfter, outline.BakeKeys.Count);
        Assert.Equal(keysAfter, outline.BakeValues.Count);
    }

    [Fact]
    public void A_player2_contact_copies_the_projectile_and_removes_the_flag_a_destroi_contact_only_removes_it()
    {
        var t = OutlineRig.Load(OutlineRig.Scene());
        var outline = t.Outline();
        var shot = t.World.CreateObject("bullet");
        shot.Tag = destroycheckpoint1.ProjectileTag;
        var other = t.World.CreateObject("other");
        other.Tag = "Player";

        // A tag that is neither of the two must leave the flag standing.
        t.Contact(outline, other);
        t.Step();
        Assert.NotNull(t.World.Find("Flag"));

        t.Contact(outline, shot);
        t.Step();
        Assert.Null(t.World.Find("Flag"));
        // The prefab's template may also be a root named Shot, so it is filtered out to count real
        // copies only.
        var copy = Assert.Single(t.World.Roots, r => r.Name == "Shot" && !r.IsTemplate);
        Assert.NotNull(copy.GetComponent<Engine.Physics.Rigidbody>());

        // A second world is needed because the flag of the first is already gone.
        var t2 = OutlineRig.Load(OutlineRig.Scene());
        var remover = t2.World.CreateObject("remover");
        remover.Tag = destroycheckpoint1.RemoverTag;
        t2.Contact(t2.Outline(), remover);
        t2.Step();
        Assert.Null(t2.World.Find("Flag"));
        Assert.DoesNotContain(t2.World.Roots, r => r.Name == "Shot" && !r.IsTemplate);
        Assert.Empty(t2.Errors);
    }

    /// <summary>
    /// With neither field set, a projectile contact complains about the projectile, so that is
    /// checked before the flag. The third row sets the projectile and so gets as far as the flag.
    /// </summary>
    [Theory]
    [InlineData(destroycheckpoint1.RemoverTag, "", "flag is not set")]
    [InlineData(destroycheckpoint1.ProjectileTag, "", "projectile is not set")]
    [InlineData(destroycheckpoint1.ProjectileTag, "\"projectile\": { \"prefab\": \"shot\" }", "flag is not set")]
    public void A_contact_without_its_flag_or_projectile_is_a_scene_error_at_that_point(string tag, string fields, string said)
    {
        var t = OutlineRig.Load($$"""
            { "objects": [ { "id": "box", "name": "Box", "components": [ { "class": "destroycheckpoint1", "fields": { {{fields}} } } ] } ] }
            """);
        var other = t.World.CreateObject("other");
        other.Tag = tag;
        Assert.False(t.Contact(t.Outline(), other));
        // Exactly one error: the handler stops at the first missing field instead of going on to
        // the next.
        Assert.Contains(said, Assert.Single(t.Errors).Message);
    }

    [Fact]
    public void Removing_the_object_destroys_both_material_copies()
    {
        var t = OutlineRig.Load(OutlineRig.Scene());
        var outline = t.Outline();
        t.World.Remove(outline.Object);
        t.Step();
        // The component can still be read after its object is removed, which is how the test
        // reaches the copies.
        Assert.True(outline.OutlineMaskMaterial.IsDestroyed);
        Assert.True(outline.OutlineFillMaterial.IsDestroyed);
        // Only the copies go. The shared source must survive, because other outlines in this world
        // are made from it.
        Assert.False(t.World.Resources.LoadMaterial(MaskPath)!.IsDestroyed);
    }

    [Fact]
    public void Scene_files_name_meshes_and_materials_by_path_and_unknown_paths_are_refused_with_the_known_ones()
    {
        var problems = OutlineRig.Problems("""
            { "objects": [ { "id": "box", "components": [
              { "class": "MeshFilter", "fields": { "sharedMesh": "Meshes/Teapot" } },
              { "class": "MeshRenderer", "fields": { "sharedMaterials": [ "Materials/Crate", "Materials/Glass" ] } },
              { "class": "destroycheckpoint1", "fields": { "outlineMode": "Sometimes", "bakeKeys": [ 3 ] } } ] } ] }
            """);
        // Reading goes on after a problem, so one pass reports all four. The flag left out here is
        // not among them: a missing flag is an error only when a contact needs it.
        Assert.Equal(4, problems.Count);
        Assert.Contains(problems, p => p.Field == "MeshFilter.sharedMesh" && p.Message.Contains("\"Meshes/Teapot\"") && p.Message.Contains("Meshes/Gem") && p.Message.Contains("Primitives/Cube"));
        // The index points at the second material; Materials/Crate before it is known and raises
        // nothing.
        Assert.Contains(problems, p => p.Field == "MeshRenderer.sharedMaterials[1]" && p.Message.Contains("\"Materials/Glass\"") && p.Message.Contains(MaskPath));
        Assert.Contains(problems, p => p.Field == "destroycheckpoint1.outlineMode" && p.Message.Contains("OutlineAndSilhouette"));
        Assert.Contains(problems, p => p.Field == "destroycheckpoint1.bakeKeys[0]" && p.Message.Contains("mesh resource path"));
    }
}
