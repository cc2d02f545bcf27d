/*
 * Checks which collider a ray reports and which points count as inside something solid. Each test
 * fills its own TestWorld with named volumes, nearly all of them on the z axis, and then queries
 * World.Physics directly; only one test steps the world, so the queries have to answer for volumes
 * that were just built. Volume makes a trigger unless told otherwise, which matters here because
 * rays hit triggers while SolidAt passes over them. Expected distances come from the near surface:
 * a volume 2 wide centred at z 40 is hit at 39.
 */
using System.Numerics;
using Gatebreaker.Testing;
using static Gatebreaker.Engine.Tests.Physics.PhysicsScene;

namespace Gatebreaker.Engine.Tests.Physics;

public class RaycastTests
{
    [Fact]
    public void A_ray_over_empty_space_hits_nothing_within_its_distance()
    {
        var t = new TestWorld();
        // This box begins at z 119, past the reach of 100. The next one is within reach but spans
        // x 4 to 6, clear of a ray that runs along x 0.
        Volume(t, "beyond", new Vector3(0, 0, 120), new Vector3(2, 2, 2));
        Volume(t, "aside", new Vector3(5, 0, 50), new Vector3(2, 2, 2));
        Assert.False(t.World.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out var hit));
        Assert.Equal(default, hit);
    }

    [Theory]
    [InlineData(Shape.Box, 39f)]
    [InlineData(Shape.Sphere, 39f)]
    public void A_ray_hits_the_nearest_of_two(Shape shape, float nearSurface)
    {
        var t = new TestWorld();
        Volume(t, "far", new Vector3(0, 0, 70), new Vector3(2, 2, 2), shape: shape);
        Volume(t, "near", new Vector3(0, 0, 40), new Vector3(2, 2, 2), trigger: false, shape: shape);
        // The direction is 3 long, yet the distance must come out in world units: 40 - 1 = 39, not
        // 13 lengths of the direction.
        Assert.True(t.World.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 3), 100, out var hit));
        Assert.Equal("near", hit.Object.Name);
        Assert.Equal(nearSurface, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, nearSurface), hit.Point);
    }

    [Fact]
    public void A_ray_sees_objects_where_they_are_now_not_where_the_last_step_left_them()
    {
        var t = new TestWorld();
        var target = Volume(t, "target", new Vector3(0, 0, 40), new Vector3(2, 2, 2));
        t.Step();
        // No step follows this move, so a ray that used the places stored by the last step would
        // answer 39 instead of 19.
        target.Object.Position = new Vector3(0, 0, 20);
        Assert.True(t.World.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out var hit));
        Assert.Equal(19f, hit.Distance, 3);
    }

    [Fact]
    public void A_ray_ignores_the_collider_it_starts_in_and_inactive_ones()
    {
        var t = new TestWorld();
        // The ray starts at the centre of this box, so a hit on its far side at z 2 would hide the
        // wall.
        Volume(t, "around", Vector3.Zero, new Vector3(4, 4, 4));
        var hidden = Volume(t, "hidden", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        hidden.Object.SetActive(false);
        Volume(t, "wall", new Vector3(0, 0, 30), new Vector3(2, 2, 2), trigger: false);
        Assert.True(t.World.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out var hit));
        Assert.Equal("wall", hit.Object.Name);
    }

    [Fact]
    public void A_ray_of_endless_reach_still_finds_the_nearest()
    {
        var t = new TestWorld();
        Volume(t, "far", new Vector3(0, 0, 5000), new Vector3(2, 2, 2));
        Volume(t, "near", new Vector3(0, 0, 900), new Vector3(2, 2, 2));
        Assert.True(t.World.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, out var hit));
        Assert.Equal("near", hit.Object.Name);
    }

    [Theory]
    [InlineData(0, 0, 40.5f, "wall")]     // inside the solid box
    [InlineData(0, 0, 41f, null)]         // on its surface: outside
    [InlineData(0, 0, 70f, null)]         // inside the trigger only
    [InlineData(0.5f, 0, 90f, "ball")]    // inside the solid sphere
    [InlineData(0, 0, 20f, null)]         // in the inactive one
    public void A_point_is_inside_a_solid_only_within_an_active_solid_collider(float x, float y, float z, string? solid)
    {
        var t = new TestWorld();
        Volume(t, "wall", new Vector3(0, 0, 40), new Vector3(2, 2, 2), trigger: false);
        Volume(t, "zone", new Vector3(0, 0, 70), new Vector3(4, 4, 4));
        Volume(t, "ball", new Vector3(0, 0, 90), new Vector3(2, 2, 2), trigger: false, shape: Shape.Sphere);
        Volume(t, "hidden", new Vector3(0, 0, 20), new Vector3(2, 2, 2), trigger: false).Object.SetActive(false);
        // SolidAt gives null where nothing solid holds the point, and the expected null stands for
        // that. The wall spans z 39 to 41, so 40.5 is inside and 41 is not.
        Assert.Equal(solid, t.World.Physics.SolidAt(new Vector3(x, y, z))?.Object.Name);
    }
}
