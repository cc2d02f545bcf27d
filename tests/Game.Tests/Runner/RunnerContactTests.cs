/*
 * Checks what touching a course object does to the runner, chosen by the object's tag.
 * RunnerRig.Touch delivers a contact without stepping a frame, so the assertions see its raw
 * result before the frame step can clamp it or fail the attempt. That is why rows may end with a
 * size below 40 or a negative counter. The fields are set after RunnerRig.Start, because Start
 * already runs one frame step that could change them.
 */
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Runner;

public class RunnerContactTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Tags match as a whole and by case: Parede and +100 do nothing. x2 multiplies the size by 1.2
    /// and doubles the counter, while the signed gates add fixed amounts, 3.3 and 10 for +10. The
    /// parede row takes 50 / 10 = 5 from the size.
    /// </summary>
    [Theory]
    // from size 50, counter 10, speed 5: tag -> size, counter, speed, walls, passou, controller fired, trigger, sound
    [InlineData("mudarcam", 50f, 10f, 5f, 0, 1, null, null, null)]
    [InlineData("+10", 53.3f, 20f, 5.2f, 0, 0, "btt", "on", null)]
    [InlineData("+5", 51.6f, 15f, 5.2f, 0, 0, "btt", "on", null)]
    [InlineData("+3", 51f, 13f, 5.2f, 0, 0, "btt", "on", null)]
    [InlineData("+30", 60f, 40f, 5.2f, 0, 0, "btt", "on", null)]
    [InlineData("+24", 58f, 34f, 5.2f, 0, 0, "btt", "on", null)]
    [InlineData("x2", 60f, 20f, 5.2f, 0, 0, "btt", "on", null)]
    [InlineData("-5", 48.4f, 5f, 5.2f, 0, 0, "btt", "onn", null)]
    [InlineData("-35", 38.4f, -25f, 5.2f, 0, 0, "btt", "onn", null)]
    [InlineData("-13", 45.7f, -3f, 5.2f, 0, 0, "btt", "onn", null)]
    [InlineData("-8", 45.7f, 2f, 5.2f, 0, 0, "btt", "onn", null)]
    [InlineData("-29", 40.4f, -19f, 5.2f, 0, 0, "btt", "onn", null)]
    [InlineData("parede", 45f, 5f, 5.5f, 1, 0, "btt", "onn", "audioSource1")]
    [InlineData("paredes", 45f, 8f, 5.2f, 0, 0, "btt", "onn", "audioSource1")]
    [InlineData("maisvelocidade", 50f, 10f, 6f, 0, 0, "mais", "on", "audioSource2")]
    [InlineData("menosvelocidade", 50f, 10f, 4f, 0, 0, "menos", "on", "audioSource3")]
    [InlineData("Untagged", 50f, 10f, 5f, 0, 0, null, null, null)]
    [InlineData("Parede", 50f, 10f, 5f, 0, 0, null, null, null)]
    [InlineData("+100", 50f, 10f, 5f, 0, 0, null, null, null)]
    public void A_contact_applies_the_row_of_its_tag(
        string tag, float size, float counter, float speed, int walls, int passou, string? controller, string? trigger, string? sound)
    {
        var t = new TestWorld();
        var rig = RunnerRig.Start(t);
        var v = rig.Runner;
        (v.tamanho, v.contador, v.Speed) = (50, 10, 5);

        rig.Touch(t, tag);

        Assert.Equal(size, v.tamanho, Tolerance);
        Assert.Equal(counter, v.contador, Tolerance);
        Assert.Equal(speed, v.Speed, Tolerance);
        // passou is expected twice because the mudarcam contact sets both fields to 1.
        Assert.Equal((walls, passou, passou), (v.paredesdistruidas, v.passou, v.mudarcam));
        // Controllers that the row does not name must stay silent, so a null controller expects no
        // trigger from these three.
        foreach (var c in new[] { "btt", "mais", "menos" })
            Assert.Equal(c == controller ? [trigger!] : [], rig.Fired(c));
        foreach (var s in new[] { "audioSource1", "audioSource2", "audioSource3" })
            Assert.Equal(s == sound ? 1 : 0, RunnerRig.Plays(t, s));
    }

    /// <summary>
    /// The band is picked by the size left after the hit, not the size before it: 210 / 2 takes
    /// 105, and the 105 left is below 200, so the counter drops by 5 to -3.
    /// </summary>
    [Theory]
    // size, counter -> size, counter: the wall takes size ÷ counter, then 5 below 200, 10 above, none at exactly 200
    [InlineData(40f, 10f, 36f, 5f)]
    [InlineData(300f, 20f, 285f, 10f)]
    [InlineData(400f, 2f, 200f, 2f)]
    [InlineData(210f, 2f, 105f, -3f)]
    [InlineData(500f, 2f, 250f, -8f)]
    public void A_wall_takes_size_over_counter_and_counter_by_the_size_left(float size, float counter, float sizeAfter, float counterAfter)
    {
        var t = new TestWorld();
        var rig = RunnerRig.Start(t);
        var v = rig.Runner;
        (v.tamanho, v.contador, v.Speed, v.paredesdistruidas) = (size, counter, 5, 2);

        rig.Touch(t, "parede");

        Assert.Equal((sizeAfter, counterAfter, 3), (v.tamanho, v.contador, v.paredesdistruidas));
        Assert.Equal(5.5f, v.Speed, Tolerance);
    }

    [Fact]
    public void A_wall_at_counter_zero_leaves_a_size_that_the_next_clamp_empties()
    {
        var t = new TestWorld();
        var rig = RunnerRig.Start(t);
        var v = rig.Runner;
        (v.tamanho, v.contador, v.passou) = (0, 0, 1);

        // 0 / 0 is NaN, and so is the size once it is subtracted. NaN is neither below nor above
        // 200, so the counter loses nothing.
        rig.Touch(t, "parede");
        Assert.True(float.IsNaN(v.tamanho));
        Assert.Equal(0f, v.contador);

        // A counter of 0 is enough for the clamp to empty both values, which also clears the NaN.
        t.Step();
        Assert.Equal((0f, 0f), (v.tamanho, v.contador));
    }

    [Fact]
    public void Contacts_in_a_row_add_up_before_the_frame_step_sees_them()
    {
        var t = new TestWorld();
        var rig = RunnerRig.Start(t);
        var v = rig.Runner;

        // The order matters because x2 multiplies: the counter goes from 1 to 11, 22 and 17.
        foreach (var tag in new[] { "+10", "x2", "-5" }) rig.Touch(t, tag);

        Assert.Equal((40 + 3.3f) * 1.2f - 1.6f, v.tamanho, Tolerance);
        Assert.Equal(17f, v.contador);
        Assert.Equal(["on", "on", "onn"], rig.Fired("btt"));
    }

    [Fact]
    public void A_missing_gate_feedback_stops_the_row_before_it_changes_anything()
    {
        var t = new TestWorld();
        var rig = RunnerRig.Start(t);
        rig.Runner.btt = null!;

        // The trigger is fired before the row's sums, so the scene error leaves size, counter and
        // speed at their starting values.
        Assert.False(rig.Touch(t, "+10"));

        Assert.Equal((40f, 1f, 5f), (rig.Runner.tamanho, rig.Runner.contador, rig.Runner.Speed));
        Assert.Single(t.Errors);
    }
}
