/*
 * Checks that a contact fires the component's trigger on the animator of the same object when the
 * arriving object's tag matches, and that without an animator the contact logs a scene error
 * instead.
 */
using Gatebreaker.Engine.Animation;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Animation;

public class ContactTriggerTests
{
    /// <summary>
    /// The last row leaves otherTag empty, which lets an object with a different, non-empty tag
    /// fire the trigger.
    /// </summary>
    [Theory]
    [InlineData("Player", "Player", true)]
    [InlineData("Player", "Untagged", false)]
    [InlineData("", "Anything", true)]
    public void Fires_its_trigger_for_the_tag_it_waits_for(string otherTag, string arriving, bool fires)
    {
        var t = new TestWorld();
        var wall = t.Add<ContactTrigger>("Wall", c => { c.otherTag = otherTag; c.trigger = "burst"; });
        Animator animator = null!;
        t.Build(_ => animator = wall.Object.AddComponent<Animator>());
        var other = t.World.CreateObject("Runner");
        other.Tag = arriving;
        t.Step();

        t.Contact(wall, other);

        Assert.Equal(fires ? ["burst"] : [], animator.Fired);
    }

    [Fact]
    public void Without_an_animator_it_is_a_scene_error_naming_the_object()
    {
        var t = new TestWorld();
        var wall = t.Add<ContactTrigger>("Wall", c => c.trigger = "burst");
        t.Step();

        t.Contact(wall, t.World.CreateObject("Runner"));

        Assert.Contains(t.Errors, e => e.Message.Contains("Wall has no animator"));
    }
}
