/*
 * Checks the marker components, which answer a contact with a given tag by firing animation
 * triggers, removing an object or moving themselves. Markers lists what each one does, and two
 * theories run through that table, one by contact and one by calling PlayJogo. Each test makes a
 * MarkerRig, which fills the marker's public animator and object fields with objects named after
 * them, so a trigger reads as "field:trigger". Fired empties its list as it returns it, so each
 * assertion covers only what happened since the call before. Removals are looked at after a step.
 */
using Gatebreaker.Game.Props;

namespace Gatebreaker.Game.Tests.Props;

public class MarkerTests
{
    /// <summary>
    /// Holds each tag the table uses as well as near misses in case and spacing, so a marker that
    /// compared loosely would answer to one of them.
    /// </summary>
    private static readonly string[] AllTags = ["Player", "Player2", "Player3", "martelo", "bala", "Untagged", "player", "Player 2"];

    /// <summary>Every contact marker: its tag, what a qualifying contact fires, what it takes away.</summary>
    public static TheoryData<Type, string, string[], string?> Markers()
    {
        // The triggers are listed in firing order with repeats kept, as in check, which fires
        // check2 before and after check. A null in the last column means that no object of the rig
        // goes.
        var data = new TheoryData<Type, string, string[], string?>
        {
            { typeof(Textlevels), "Player2", ["animator:avançar"], "flag" },
            { typeof(Textlevels1), "Player2", [], "flag" },
            {
                typeof(Textlevels2), "Player2",
                [
                    "animator:avançar", "animator2:iniciar", "animator3:iniciar", "animator4:confe",
                    "animator5:iniciar", "animator6:iniciar", "animator7:iniciar", "animator8:iniciar",
                ],
                "flag"
            },
            { typeof(Textlevels3), "Player2", ["animator:avançar"], "flag" },
            { typeof(barra11), "Player", ["animator:tuto"], null },
            { typeof(check), "Player", ["animator:check2", "animator:check", "animator:check2"], "flag" },
            { typeof(check1), "Player", ["animator:confe"], "flag" },
            { typeof(check2), "Player", ["animator:goal"], "flag" },
            { typeof(fim), "Player", ["animator:fim"], "flag" },
            { typeof(fim1), "Player", ["animator:estrela"], "flag" },
            { typeof(atirandoo), "Player2", ["atirar:atirar"], "flag" },
            { typeof(batida), "martelo", ["btn:on2"], null },
            { typeof(destruir), "Player", [], "flag" },
            { typeof(destruirplayer), "Untagged", [], "player" },
            { typeof(destruitmoeda), "Player2", ["mais:on"], "moeda" },
            { typeof(destruitmoeda1), "Player2", ["mais:on"], "moeda" },
            { typeof(destruitmoeda2), "bala", [], "stickman" },
            { typeof(destroycheckpoint2), "Player2", [], null },
        };
        var bars = new[] { typeof(barra1), typeof(barra2), typeof(barra3), typeof(barra4), typeof(barra5), typeof(barra6), typeof(barra7), typeof(barra8), typeof(barra9), typeof(barra10) };
        // The trigger follows from the place in the array, so the order of bars matters: barra1
        // expects b10 and barra10 expects b100. barra11 breaks the pattern and has its own row
        // above.
        for (var i = 0; i < bars.Length; i++) data.Add(bars[i], "Player", [$"animator:b{(i + 1) * 10}"], null);
        var arrows = new[] { typeof(setabarralb3), typeof(setabarralb4), typeof(setabarralb5), typeof(setabarralb6), typeof(setabarralb7), typeof(setabarralb8), typeof(setabarralb9), typeof(setabarralb10) };
        // The numbering starts at 3, so index 0 expects lb3 and index 7 lb10.
        for (var i = 0; i < arrows.Length; i++) data.Add(arrows[i], "Player2", [$"animator:lb{i + 3}"], null);
        return data;
    }

    [Theory]
    [MemberData(nameof(Markers))]
    public void Acts_on_its_own_tag_only_and_again_on_every_pass(Type marker, string tag, string[] fires, string? removes)
    {
        var rig = new MarkerRig(marker);
        // Two of the markers move themselves on a contact, so the position shows whether a wrong
        // tag had any effect.
        var start = rig.Marker.Object.Position;

        foreach (var other in AllTags.Where(t => t != tag)) rig.ContactFrom(other);
        rig.T.Step();
        Assert.Empty(rig.Fired());
        Assert.All(rig.Objects.Values, o => Assert.False(o.IsRemoved, $"{o.Name} went on another tag"));
        Assert.Equal(start, rig.Marker.Object.Position);

        rig.ContactFrom(tag);
        Assert.Equal(fires, rig.Fired());
        rig.T.Step();
        // One comparison checks both sides: the named field's object must be gone and the others
        // must remain. With null for removes no field matches, so each of them has to remain.
        foreach (var (field, o) in rig.Objects) Assert.Equal(field == removes, o.IsRemoved);

        // The second pass acts again, with what it took already gone.
        rig.ContactFrom(tag);
        Assert.Equal(fires, rig.Fired());
        rig.T.Step();
        // A reference to an object already removed must not raise an error, unlike a reference
        // that was never set.
        Assert.Empty(rig.T.Errors);
    }

    [Theory]
    [MemberData(nameof(Markers))]
    public void PlayJogo_fires_the_same_triggers_and_takes_nothing_away(Type marker, string tag, string[] fires, string? removes)
    {
        // The table is shared with the contact test, and these two columns have no bearing on a
        // direct call.
        _ = (tag, removes);
        // A marker without a public PlayJogo ends here, with nothing to compare.
        if (marker.GetMethod("PlayJogo") is null) return;
        var rig = new MarkerRig(marker);
        rig.Call("PlayJogo");
        Assert.Equal(fires, rig.Fired());
        rig.T.Step();
        Assert.All(rig.Objects.Values, o => Assert.False(o.IsRemoved));
    }

    /// <summary>
    /// The rows tell apart markers that look alike in the table: Textlevels removes its flag before
    /// it fires, so nothing fires here, while Textlevels3 fires first and its trigger remains.
    /// </summary>
    [Theory]
    // With the reference it removes left unset the contact stops there: what it did before stays.
    [InlineData(typeof(Textlevels), "Player2", "flag", new string[0])]
    [InlineData(typeof(Textlevels3), "Player2", "flag", new[] { "animator:avançar" })]
    [InlineData(typeof(check), "Player", "flag", new[] { "animator:check2", "animator:check", "animator:check2" })]
    [InlineData(typeof(atirandoo), "Player2", "flag", new[] { "atirar:atirar" })]
    [InlineData(typeof(destruitmoeda), "Player2", "moeda", new string[0])]
    public void Steps_run_in_their_order_up_to_a_missing_reference(Type marker, string tag, string unset, string[] fired)
    {
        var rig = new MarkerRig(marker, [unset]);
        rig.ContactFrom(tag);
        Assert.Equal(fired, rig.Fired());
        // The error has to name the empty field, so that the missing reference can be found from
        // the log.
        Assert.Contains(rig.T.Errors, e => e.Message.Contains(unset));
    }

    [Theory]
    [InlineData(typeof(barra11))]
    [InlineData(typeof(destroycheckpoint2))]
    public void The_movers_take_themselves_out_of_the_way_on_every_pass(Type marker)
    {
        var rig = new MarkerRig(marker);
        rig.ContactFrom(marker == typeof(barra11) ? "Player" : "Player2");
        Assert.Equal(PropPlaces.Parked, rig.Marker.Object.Position);
        // Pins the place itself, since the other assertions compare with the constant and would
        // follow it anywhere.
        Assert.Equal(new System.Numerics.Vector3(1635, 48, -179), PropPlaces.Parked);
        // Back to the origin, so the second assertion holds only if the second contact moves the
        // marker again.
        rig.Marker.Object.Position = default;
        rig.ContactFrom(marker == typeof(barra11) ? "Player" : "Player2");
        Assert.Equal(PropPlaces.Parked, rig.Marker.Object.Position);
    }

    [Fact]
    public void Ativar_fires_on_nine_times_from_bt1_and_its_steps_do_nothing()
    {
        var rig = new MarkerRig(typeof(ativador));
        // Neither a contact nor a frame may fire anything; the triggers come only from the call to
        // ativar below, in order from bt1 to bt9.
        foreach (var tag in AllTags) rig.ContactFrom(tag);
        rig.T.Step(3);
        Assert.Empty(rig.Fired());
        rig.Call(nameof(ativador.ativar));
        Assert.Equal(Enumerable.Range(1, 9).Select(n => $"bt{n}:on"), rig.Fired());
    }

    [Fact]
    public void Teco_is_the_hammer_blow_as_an_operation()
    {
        var rig = new MarkerRig(typeof(batida));
        // The same trigger as a contact with "martelo" in the table, here without any contact.
        rig.Call(nameof(batida.teco));
        Assert.Equal(["btn:on2"], rig.Fired());
    }

    /// <summary>
    /// Each Player2 contact adds one to vida, and only the value 1 fires. From -1 two passes reach
    /// 1 and all four frames fire; from 0 two passes go beyond it before a frame runs, and none
    /// does.
    /// </summary>
    [Theory]
    // start value of vida, "Player2" passes, frames stepped after them -> frames that fired
    [InlineData(0, 0, 5, 0)]
    [InlineData(0, 1, 5, 5)]
    [InlineData(0, 2, 5, 0)]
    [InlineData(1, 0, 4, 4)]
    [InlineData(1, 1, 4, 0)]
    [InlineData(-1, 2, 4, 4)]
    public void The_glass_fires_every_frame_while_vida_is_1(int vida, int passes, int frames, int firing)
    {
        var rig = new MarkerRig(typeof(vidro));
        var glass = (vidro)rig.Marker;
        glass.vida = vida;
        // The rig has already run a frame with the value vida had at first, so anything fired then
        // is dropped before counting.
        rig.Fired();
        for (var i = 0; i < passes; i++) rig.ContactFrom("Player2");
        // This tag must not count, or the final value of vida would be one too high.
        rig.ContactFrom("Player");
        var fired = new List<string[]>();
        for (var i = 0; i < frames; i++)
        {
            rig.T.Step();
            fired.Add(rig.Fired());
        }
        Assert.Equal(firing, fired.Count(f => f.Length > 0));
        Assert.All(fired.Where(f => f.Length > 0), f => Assert.Equal(["encolher:on", "andar:andar"], f));
        // The flag goes along with the first firing frame and stays if there was none.
        Assert.Equal(firing > 0, rig.Objects["flag"].IsRemoved);
        Assert.Equal(vida + passes, glass.vida);
    }

    [Fact]
    public void A_second_pass_stops_the_glass_for_good()
    {
        var rig = new MarkerRig(typeof(vidro));
        rig.ContactFrom("Player2");
        rig.T.Step(3);
        // Three frames with two triggers each. The frames after the first find the flag already
        // removed and must still fire, without an error.
        Assert.Equal(6, rig.Fired().Length);
        rig.ContactFrom("Player2");
        rig.T.Step(3);
        Assert.Empty(rig.Fired());
        Assert.Empty(rig.T.Errors);
    }

    [Theory]
    [InlineData(true, true, 0f)]
    [InlineData(false, true, 1f)]
    [InlineData(true, false, 1f)]
    public void The_tutorial_hides_the_arrow_on_a_contact_with_the_pointer_held(bool held, bool arrowNamed, float scale)
    {
        var rig = new MarkerRig(typeof(tutorial));
        // The arrow is made after the rig's first frame, so it must be looked up later than that.
        // The name has to match in case: "Arrow" stays at scale 1, and finding no match is no
        // error.
        var arrow = rig.T.World.CreateObject(arrowNamed ? "arrow" : "Arrow");
        if (held) rig.T.PointerDown(new(5, 5));
        // Lets the world take in the press, so that the pointer counts as held when the contact
        // arrives.
        rig.T.Step();
        rig.ContactFrom("Untagged");
        Assert.Equal(System.Numerics.Vector3.One * scale, arrow.LocalScale);
        Assert.Empty(rig.T.Errors);
    }

    [Fact]
    public void The_tutorial_forgets_a_contact_without_the_pointer_and_any_tag_counts()
    {
        var rig = new MarkerRig(typeof(tutorial));
        var arrow = rig.T.World.CreateObject("arrow");
        // This contact comes before the press and must not be remembered: the arrow keeps its size
        // when the pointer goes down, and only a new contact during the hold hides it.
        rig.ContactFrom("Player");
        rig.T.PointerDown(new(5, 5));
        rig.T.Step();
        Assert.Equal(System.Numerics.Vector3.One, arrow.LocalScale);
        rig.ContactFrom("bala");
        Assert.Equal(System.Numerics.Vector3.Zero, arrow.LocalScale);
    }
}
