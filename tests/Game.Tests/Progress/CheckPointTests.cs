/*
 * Drives the ten checkpoint components through a simulated world. A contact with an object bearing
 * the component's own tag stores the position of its flag under x1, y1 and z1 and takes the flag
 * away; a fall below y = -20 puts the object at the stored point, or at its start when nothing is
 * stored. Each test gets a fresh world from Rig and then alternates Contact and Step. The stored
 * values can be read right after the contact, while the flag's removal and the return from a fall
 * are checked only after the next step.
 */
using System.Numerics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Game.Progress;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Progress;

public class CheckPointTests
{
    /// <summary>
    /// Three different non-zero numbers, so a return to the origin or a swap of two axes cannot
    /// pass for a return to the start.
    /// </summary>
    private static readonly Vector3 Start = new(3, 4, 5);

    private static readonly (Type Member, string Tag)[] Family =
    [
        (typeof(PlayerCheckPoint), "final"),
        (typeof(PlayerCheckPoint1), "CheckPoint1"),
        (typeof(PlayerCheckPoint2), "CheckPoint2"),
        (typeof(PlayerCheckPoint3), "CheckPoint3"),
        (typeof(PlayerCheckPoint4), "CheckPoint4"),
        (typeof(PlayerCheckPoint5), "CheckPoint5"),
        (typeof(PlayerCheckPoint6), "CheckPoint6"),
        (typeof(PlayerCheckPoint7), "CheckPoint7"),
        (typeof(PlayerCheckPoint8), "CheckPoint8"),
        (typeof(PlayerCheckPoint9), "CheckPoint9"),
    ];

    /// <summary>A player at <see cref="Start"/> carrying one member, whose flag stands at (10, 2, -7) tagged with its tag.</summary>
    private static (TestWorld T, CheckPointBase Member, SceneObject Flag) Rig(Type member, string tag)
    {
        var t = new TestWorld();
        CheckPointBase made = null!;
        SceneObject flag = null!;
        t.Build(w =>
        {
            flag = w.CreateObject("flag");
            flag.Tag = tag;
            flag.Position = new Vector3(10, 2, -7);
            var player = w.CreateObject("player");
            player.Position = Start;
            made = (CheckPointBase)player.AddComponent(member);
            // Both the position and the flag are set before the first step, so the member starts
            // at Start with its reference in place.
            made.flag = flag;
        });
        t.Step();
        return (t, made, flag);
    }

    [Theory]
    [InlineData(-20f, -20f)]
    [InlineData(-19.9f, -19.9f)]
    [InlineData(-20.5f, 4f)]
    [InlineData(-1000f, 4f)]
    public void A_fall_strictly_below_minus_20_puts_the_object_back_at_its_start_the_same_frame(float y, float afterY)
    {
        var (t, member, _) = Rig(typeof(PlayerCheckPoint2), "CheckPoint2");
        // Only Y changes, so X and Z say nothing here: 4 after the step means put back, the value
        // of y itself means left alone. Exactly -20 is still no fall.
        member.Object.Position = Start with { Y = y };
        t.Step();
        Assert.Equal(Start with { Y = afterY }, member.Object.Position);
    }

    [Fact]
    public void Every_member_takes_its_own_flag_and_ignores_the_others_tags()
    {
        foreach (var (type, tag) in Family)
        {
            var (t, member, flag) = Rig(type, tag);
            // The nine other tags, a lower-case variant and the default tag: matching must be
            // exact and case-sensitive. The type half of the pair is not read, hence the nulls.
            foreach (var (_, otherTag) in Family.Where(f => f.Tag != tag).Append((null!, "checkpoint1")).Append((null!, "Untagged")))
            {
                var other = t.World.CreateObject("other");
                other.Tag = otherTag;
                t.Contact(member, other);
            }
            t.Step();
            Assert.False(flag.IsRemoved, $"{type.Name} took its flag on another tag");
            Assert.Equal(0f, t.Store.GetFloat("z1"));

            t.Contact(member, flag);
            Assert.Equal((10f, 2f, -7f), (t.Store.GetFloat("x1"), t.Store.GetFloat("y1"), t.Store.GetFloat("z1")));
            Assert.False(flag.IsRemoved);
            t.Step();
            Assert.True(flag.IsRemoved, $"{type.Name} left its flag");

            // None of these coordinates equals the flag's, so all three must come from the store.
            member.Object.Position = new Vector3(0, -21, 0);
            t.Step();
            Assert.Equal(new Vector3(10, 2, -7), member.Object.Position);
            Assert.Empty(t.Errors);
        }
    }

    [Fact]
    public void The_respawn_point_is_written_x_then_y_then_z()
    {
        var (t, member, flag) = Rig(typeof(PlayerCheckPoint3), "CheckPoint3");
        t.Contact(member, flag);
        Assert.Equal(["x1", "y1", "z1"], t.TraceOf("store").Select(r => r.Text("key")));
    }

    [Fact]
    public void A_checkpoint_reached_twice_counts_once()
    {
        var (t, member, flag) = Rig(typeof(PlayerCheckPoint3), "CheckPoint3");
        t.Contact(member, flag);
        t.Step();
        var writes = t.TraceOf("store").Count();
        // The writes are counted before 99 goes in by hand, and the equality below needs this call
        // to leave no "store" record. A repeated pickup would add records and replace the 99.
        t.Store.SetFloat("z1", 99);

        var again = t.World.CreateObject("again");
        again.Tag = "CheckPoint3";
        t.Contact(member, again);
        t.Step();

        Assert.Equal(writes, t.TraceOf("store").Count());
        Assert.Equal(99f, t.Store.GetFloat("z1"));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Without_a_flag_a_contact_changes_nothing()
    {
        var (t, member, flag) = Rig(typeof(PlayerCheckPoint5), "CheckPoint5");
        // The contact still comes from an object with the right tag, so only the empty reference
        // can stop the pickup. With nothing stored, the later fall leads back to Start.
        member.flag = null;
        t.Contact(member, flag);
        t.Step();
        Assert.False(flag.IsRemoved);
        Assert.Equal(0f, t.Store.GetFloat("z1"));
        member.Object.Position = new Vector3(0, -30, 0);
        t.Step();
        Assert.Equal(Start, member.Object.Position);
        Assert.Empty(t.Errors);
    }
}
