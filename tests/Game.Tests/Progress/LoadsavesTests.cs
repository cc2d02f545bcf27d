/*
 * Checks that loadsaves puts its object at the stored x1, y1, z1, or at a fixed default place when
 * z1 reads 0, and that a checkpoint component on the same object then respawns at the loaded
 * point.
 */
using System.Numerics;
using Gatebreaker.Game.Progress;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Progress;

public class LoadsavesTests
{
    /// <summary>
    /// z alone decides: (5, 6, 0) gives the default place, while (0, 0, -0.001) is loaded as it
    /// stands.
    /// </summary>
    [Theory]
    // stored x1, y1, z1 (null: nothing stored) -> where the object starts
    [InlineData(null, null, null, -28.14f, 14.33f, 2.8f)]
    [InlineData(5f, 6f, 0f, -28.14f, 14.33f, 2.8f)]
    [InlineData(-127.24f, 1.2f, 27.7f, -127.24f, 1.2f, 27.7f)]
    [InlineData(0f, 0f, -0.001f, 0f, 0f, -0.001f)]
    public void The_object_starts_at_the_stored_point_unless_its_z_is_exactly_0(float? x1, float? y1, float? z1, float x, float y, float z)
    {
        var t = new TestWorld();
        if (z1 is not null)
        {
            t.Store.SetFloat("x1", x1!.Value);
            t.Store.SetFloat("y1", y1!.Value);
            t.Store.SetFloat("z1", z1.Value);
        }
        // The object is created away from the expected places, so a row passes only if loadsaves
        // moves it.
        var loader = t.Add<loadsaves>("player", position: new Vector3(50, 50, 50));
        t.Step();
        Assert.Equal(new Vector3(x, y, z), loader.Object.Position);
    }

    [Fact]
    public void A_checkpoint_member_after_loadsaves_keeps_the_loaded_point_as_its_respawn()
    {
        var t = new TestWorld();
        t.Store.SetFloat("x1", 7);
        t.Store.SetFloat("y1", 1);
        t.Store.SetFloat("z1", -9);
        PlayerCheckPoint1 member = null!;
        t.Build(w =>
        {
            var player = w.CreateObject("player");
            player.AddComponent<loadsaves>();
            // Added second, so that loadsaves has moved the player before this member takes its
            // starting position. The fall to y = -25 then ends at (7, 1, -9).
            member = player.AddComponent<PlayerCheckPoint1>();
        });
        t.Step();
        member.Object.Position = new Vector3(0, -25, 0);
        t.Step();
        Assert.Equal(new Vector3(7, 1, -9), member.Object.Position);
    }
}
