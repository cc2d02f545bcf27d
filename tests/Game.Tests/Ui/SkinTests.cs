/*
 * Follows the chosen skin from the menu to the player. The skin1 to skin5 buttons fire an animator
 * trigger and write their number under "sk", and SkinLook later reads that key to colour a
 * player's body and accents. The skin6 reset must leave "sk" alone while it deletes other keys and
 * loads scene 0. The marker tests stand apart from the store: they look only at which contact tags
 * fire the animator.
 */
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Game.Ui;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Ui;

public class SkinTests
{
    /// <summary>
    /// All five choices share one animator, so its Fired list gives the order of presses across
    /// buttons; choices[n] is the button for skin n + 1.
    /// </summary>
    private static (TestWorld, Engine.Animation.Animator, SkinChoice[]) Menu()
    {
        var t = UiRig.World();
        var face = UiRig.Animator(t, "face");
        SkinChoice[] choices =
        [
            t.Add<skin1>("s1", s => s.animator = face), t.Add<skin2>("s2", s => s.animator = face),
            t.Add<skin3>("s3", s => s.animator = face), t.Add<skin4>("s4", s => s.animator = face),
            t.Add<skin5>("s5", s => s.animator = face),
        ];
        return (t, face, choices);
    }

    private static readonly Rgba Own = Rgba.Parse("#ff8fab");

    /// <summary>
    /// The field is private to the base class, so it has to be looked up on SkinChoice itself:
    /// reflection on skin1 would not return it. Renaming the field breaks this helper at run time,
    /// not at compile time.
    /// </summary>
    private static int Kept(SkinChoice c) =>
        (int)typeof(SkinChoice).GetField("skin", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(c)!;

    [Fact]
    public void Each_choice_shows_its_face_and_the_last_one_is_stored()
    {
        var (t, face, choices) = Menu();
        Assert.All(choices, c => Assert.Equal(1, Kept(c)));

        choices[2].PlayMain();
        choices[0].PlayMain();
        choices[4].PlayMain();
        // A repeated press counts in full: it fires the trigger and writes the store again, as the
        // doubled "cara5" and 5 below show.
        choices[4].PlayMain();

        Assert.Equal(["cara3", "cara1", "cara5", "cara5"], face.Fired);
        Assert.Equal(5, t.Store.GetInt("sk"));
        // A press changes only the pressed object's own field. The second and fourth buttons still
        // hold their initial 1, while the first holds 1 because that is its number.
        Assert.Equal([1, 1, 3, 1, 5], choices.Select(Kept));
        Assert.Equal([3, 1, 5, 5], t.TraceOf("store").Where(r => (string?)r["key"] == "sk").Select(r => Convert.ToInt32(r["value"])));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_reset_deletes_its_keys_keeps_the_skin_and_goes_to_the_runner(bool keysThere)
    {
        var t = UiRig.World();
        // The order matters, since the trace of deletes is compared with this list as a sequence.
        string[] gone = ["x1", "y1", "z1", "din", "nvl", "skinatt", "skin1", "skin2", "skin3", "skin4"];
        // Without the keys the same ten deletes are still expected, so the reset does not check
        // first whether a key exists.
        if (keysThere) foreach (var k in gone) t.Store.SetInt(k, 7);
        t.Store.SetInt("sk", 4);
        t.Store.SetInt("nivel", 3);
        var reset = t.Add<skin6>();

        reset.PlayMain();
        t.Step();

        Assert.Equal(gone, t.TraceOf("store").Where(r => (string?)r["op"] == "delete").Select(r => (string)r["key"]!));
        Assert.All(gone, k => Assert.Equal(0, t.Store.GetInt(k)));
        Assert.Equal((4, 3), (t.Store.GetInt("sk"), t.Store.GetInt("nivel")));
        // The rig starts at scene 9, so index 0 can only come from the reset's load.
        Assert.Equal(0, t.World.ActiveSceneIndex);
    }

    [Theory]
    [InlineData(typeof(ativarskins), "1on")]
    [InlineData(typeof(ativarskins1), "2on")]
    [InlineData(typeof(ativarskins2), "3on")]
    [InlineData(typeof(ativarskins3), "4on")]
    public void A_skin_marker_lights_for_the_course_player_only_every_time(Type member, string own)
    {
        var t = UiRig.World();
        var lights = UiRig.Animator(t, "lights");
        SkinMarker marker = null!;
        // The component type is known only at run time, so the marker is built by hand instead of
        // through the generic Add.
        t.Build(w =>
        {
            marker = (SkinMarker)w.CreateObject("marker").AddComponent(member);
            marker.animator = lights;
        });

        // Tags match by exact case: "Player" and "player2" fire nothing, and only "Player2" lights
        // the marker.
        t.Contact(marker, UiRig.Tagged(t, "Player"));
        t.Contact(marker, UiRig.Tagged(t, "player2"));
        Assert.Empty(lights.Fired);
        var player = UiRig.Tagged(t, "Player2");
        t.Contact(marker, player);
        t.Contact(marker, player);

        Assert.Equal(["in", own, "in", own], lights.Fired);
    }

    [Theory]
    // stored "sk" (null: absent) -> the skin worn (0: the scene's own look)
    [InlineData(null, 0)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(9, 0)]
    public void A_player_wears_the_chosen_skin_from_its_start_and_its_own_look_before_any_choice(int? stored, int worn)
    {
        // A stored 9 names no skin and is treated like an absent key, leaving the scene's colours
        // in place.
        var t = UiRig.World();
        if (stored is int s) t.Store.SetInt("sk", s);
        SceneObject body = null!, eye = null!;
        t.Build(w =>
        {
            var player = w.CreateObject("player");
            body = w.CreateObject("body", player);
            body.Look = new Look { Shape = Shape.Sphere, Colour = Own };
            eye = w.CreateObject("eye", player);
            eye.Look = new Look { Shape = Shape.Sphere, Colour = Own };
            var look = player.AddComponent<SkinLook>();
            look.body = body;
            look.accents = [eye];
        });

        t.Step();

        // Skins.All counts from zero while the stored number counts from one, so a stored 3 is
        // compared with Skins.All[2].
        Assert.Equal(worn == 0 ? Own : Skins.All[worn - 1].Body, body.Look!.Colour);
        Assert.Equal(worn == 0 ? Own : Skins.All[worn - 1].Accent, eye.Look!.Colour);
    }
}
