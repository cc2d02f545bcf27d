/*
 * Checks that an object taken out of the world still refuses use with a clear error. Uses pairs a
 * label with one call on the object, and the theory runs each pair against a fresh world, so a
 * failing row shows which property or method let the call through or worded its error differently.
 */
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Core;

public class RemovedObjectTests
{
    public static TheoryData<string, Action<SceneObject>> Uses => new()
    {
        { "Position", o => _ = o.Position },
        { "Rotation", o => _ = o.Rotation },
        { "set Rotation", o => o.Rotation = System.Numerics.Quaternion.Identity },
        { "LocalPosition", o => o.LocalPosition = System.Numerics.Vector3.One },
        { "LocalScale", o => _ = o.LocalScale },
        { "EulerAngles", o => _ = o.EulerAngles },
        { "Forward", o => _ = o.Forward },
        { "Translate", o => o.Translate(System.Numerics.Vector3.One) },
        { "LookAt", o => o.LookAt(System.Numerics.Vector3.One) },
        { "SetActive", o => o.SetActive(false) },
        { "SetParent", o => o.SetParent(null) },
        { "GetComponent", o => o.GetComponent<Component>() },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void Using_a_removed_object_raises_a_scene_error_naming_it(string use, Action<SceneObject> act)
    {
        var t = new TestWorld();
        SceneObject gone = null!;
        t.Build(w => gone = w.CreateObject("gone", w.CreateObject("parent")));
        t.World.Remove(gone);
        // Removal waits for the end of the frame, so without this step the object would still be
        // alive when the call is made.
        t.Step();

        var e = Assert.Throws<SceneError>(() => act(gone));
        Assert.True(e.Message == "object gone was removed", $"{use}: {e.Message}");
    }
}
