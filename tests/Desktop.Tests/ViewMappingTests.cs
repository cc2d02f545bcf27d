/*
 * Holds the mapping from the engine's camera and transforms to raylib's against the engine's own
 * results. One test compares projected pixels, one pins down left and up on the screen, and one
 * compares an object's matrix with TransformPoint through a rotated parent.
 */
using System.Numerics;
using Gatebreaker.Desktop.Window;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Testing;

namespace Gatebreaker.Desktop.Tests;

public class ViewMappingTests
{
    private static readonly Vector2 View = new(1280, 720);

    [Theory]
    [InlineData(0, 5, -9, 0, 0.5f, 4)]
    [InlineData(4, 2, 3, -6, 0, 10)]
    [InlineData(-3, 8, 20, 1, 0, -5)]
    public void Raylib_draws_every_point_where_the_engine_camera_projects_it(float ex, float ey, float ez, float tx, float ty, float tz)
    {
        var test = new TestWorld();
        var camera = test.Add<Camera>("Camera", c => c.fieldOfView = 50, new Vector3(ex, ey, ez));
        camera.Object.LookAt(new Vector3(tx, ty, tz));

        // The point looked at, then two beside it, the last also at another depth, so an error in
        // axis or perspective shows as well as one in the centre.
        foreach (var p in new[] { new Vector3(tx, ty, tz), new Vector3(tx - 2, ty + 1, tz), new Vector3(tx + 3, ty - 1, tz + 2) })
        {
            var engine = camera.WorldToScreen(p, View);
            var raylib = ViewMapping.ProjectThroughRaylib(camera, p, View);
            Assert.True(Vector2.Distance(new Vector2(engine.X, engine.Y), raylib) < 0.05f, $"{p}: engine {engine}, raylib {raylib}");
        }
    }

    [Fact]
    public void World_left_stays_screen_left()
    {
        var test = new TestWorld();
        var camera = test.Add<Camera>("Camera", position: new Vector3(0, 0, -10));

        // The view's middle is (640, 360) and screen y grows downwards, so a point above the axis
        // must land below 360.
        Assert.True(ViewMapping.ProjectThroughRaylib(camera, new Vector3(-1, 0, 0), View).X < View.X / 2);
        Assert.True(ViewMapping.ProjectThroughRaylib(camera, new Vector3(0, 1, 0), View).Y < View.Y / 2);
    }

    [Fact]
    public void An_object_matrix_places_its_points_as_the_engine_transform_does()
    {
        var test = new TestWorld();
        // The camera component serves only to get an object that can be the parent.
        var parent = test.Add<Camera>("Parent", position: new Vector3(1, 2, 3)).Object;
        parent.LocalEulerAngles = new Vector3(10, 30, 0);
        var child = test.World.CreateObject("Child", parent);
        child.LocalPosition = new Vector3(0, 1, 2);
        child.LocalEulerAngles = new Vector3(0, 45, 20);
        child.LocalScale = new Vector3(2, 2, 2);

        var model = ViewMapping.Model(child, Matrix4x4.Identity);
        foreach (var local in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0.5f, -0.5f, 0.5f) })
        {
            // The primitive's own frame is the mirror of our local frame.
            var drawn = ViewMapping.Apply(model, new Vector4(ViewMapping.ToRaylib(local), 1));
            // One path mirrors the local point and then applies the matrix, the other transforms
            // it in the engine and then mirrors the result; both must meet.
            var expected = ViewMapping.ToRaylib(child.TransformPoint(local));
            Assert.True(Vector3.Distance(new Vector3(drawn.X, drawn.Y, drawn.Z), expected) < 1e-4f, $"{local}: {drawn} vs {expected}");
        }
    }
}
