/*
 * Checks that a Material copied by constructor or by Clone holds its own values, and that wrong
 * use of a property raises a SceneError whose text names the cause. Both tests start from a new
 * material made by Fill, so changes in one cannot reach the other.
 */
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Tests.Rendering;

public class MaterialTests
{
    private static Material Fill()
    {
        var m = new Material("OutlineFill", "outline_fill");
        m.SetFloat("_ZTest", 8);
        m.SetFloat("_OutlineWidth", 2);
        m.SetColour("_OutlineColor", Rgba.White);
        return m;
    }

    [Fact]
    public void A_copy_takes_every_value_and_then_changes_on_its_own()
    {
        var original = Fill();

        var copy = new Material(original) { Name = "OutlineFill (Instance)" };
        copy.SetFloat("_OutlineWidth", 0);
        copy.SetColour("_OutlineColor", new Rgba(1, 0, 0));
        // A property added to the copy must not appear in the original, which would happen if the
        // two shared their tables.
        copy.SetFloat("_Extra", 1);
        var clone = original.Clone();

        Assert.Equal("OutlineFill", original.Name);
        Assert.Equal("outline_fill", copy.Shader);
        Assert.Equal(8, copy.GetFloat("_ZTest"));
        Assert.Equal(2, original.GetFloat("_OutlineWidth"));
        Assert.Equal(Rgba.White, original.GetColour("_OutlineColor"));
        Assert.False(original.HasProperty("_Extra"));
        Assert.True(copy.HasProperty("_Extra"));
        Assert.Equal(original.Floats, clone.Floats);
        Assert.Equal(original.Colours, clone.Colours);
    }

    [Fact]
    public void Missing_mismatched_and_destroyed_properties_are_scene_errors_naming_the_material()
    {
        var m = Fill();

        Assert.Equal("material OutlineFill has no float property _Nope", Assert.Throws<SceneError>(() => m.GetFloat("_Nope")).Message);
        // The name exists but holds a float, so the error must tell a wrong type apart from a
        // missing property.
        Assert.Contains("_ZTest is a float property", Assert.Throws<SceneError>(() => m.SetColour("_ZTest", Rgba.Black)).Message);
        Assert.Equal(Rgba.White, m.Colour);

        m.Destroy();
        // The property exists and the type is right, so destruction is the only cause left for the
        // error.
        Assert.Equal("material OutlineFill was destroyed", Assert.Throws<SceneError>(() => m.SetFloat("_ZTest", 4)).Message);
    }
}
