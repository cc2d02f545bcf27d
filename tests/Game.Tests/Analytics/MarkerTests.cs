/*
 * Checks which analytics line each marker component sends, and on what trigger: a contact with a
 * tagged object, a bound operation, its own start step or a button click. Attach finds a marker
 * class by name and puts it on a new object, so one theory can run through a whole table of them.
 * Tagged makes the object that touches it. The expected lines are compared with everything
 * Sent.All reports for the world, so an extra or missing event fails the test as well.
 */
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Analytics;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Analytics;

public class MarkerTests
{
    /// <summary>Every contact marker: its class, the tag it answers, and the one line it sends.</summary>
    public static TheoryData<string, string, string> ContactCatalogue()
    {
        var data = new TheoryData<string, string, string>();
        // The numbered families run from 1 without gaps, and the number in the class name is the
        // number in the event.
        for (var n = 1; n <= 19; n++) data.Add($"LevelStarted{n}", "Player2", $"progression Start World1 Level{n}");
        for (var n = 1; n <= 10; n++) data.Add($"chk{n}", "Player2", $"Check_point | 0 | Checkpointnumber={n}");
        for (var n = 1; n <= 10; n++) data.Add($"startcheckpoint{n}", "Player2", $"Start_Game | 0 | Checkpointnumber={n}");
        data.Add("levelcomplete", "Player", "fb_mobile_level_achieved | 0 | fb_level=level");
        data.Add("startgame", "Player", "Start game | no value | no parameters");
        return data;
    }

    [Theory]
    [MemberData(nameof(ContactCatalogue))]
    public void A_contact_marker_sends_its_event_for_its_tag_alone_and_again_on_each_entry(string marker, string tag, string sent)
    {
        var t = new TestWorld();
        var component = Attach(t, marker);

        // The near misses "player2" and "Player2 " show that the tag must match exactly, in case
        // and in spaces. The marker's own tag is left out here and tried afterwards.
        foreach (var other in new[] { "Player", "Player2", "Untagged", "player2", "Player2 " })
            if (other != tag) t.Contact(component, Tagged(t, other));
        Assert.Empty(Sent.All(t));

        t.Contact(component, Tagged(t, tag));
        t.Contact(component, Tagged(t, tag));
        // Two contacts give two lines, so a marker is not used up by its first one.
        Assert.Equal([sent, sent], Sent.All(t));
    }

    [Theory]
    [InlineData("chk7", "LogCheckpointsEvent", "anything", "Check_point | 0 | Checkpointnumber=7")]
    [InlineData("startcheckpoint10", "LogStartcheckpointEvent", null, "Start_Game | 0 | Checkpointnumber=10")]
    [InlineData("levelcomplete", "LogAchieveLevelEvent", "Level4", "fb_mobile_level_achieved | 0 | fb_level=Level4")]
    [InlineData("envi", "LogAchieveLevelEvent", "Level9", "fb_mobile_level_achieved | 0 | fb_level=Level9")]
    [InlineData("startgame", "LogStartGameEvent", null, "Start game | no value | no parameters")]
    [InlineData("start", "LogStartGameEvent", null, "Start game | no value | no parameters")]
    [InlineData("iniciarjogo", "LogStartGameEvent", null, "StartGame | no value | no parameters")]
    public void A_bound_operation_sends_what_the_catalogue_says(string marker, string operation, string? text, string sent)
    {
        var t = new TestWorld();
        var component = Attach(t, marker);
        // The text argument matters to some operations: "Level4" ends up in levelcomplete's event,
        // whereas chk7 ignores "anything" and keeps its own number.
        var op = new BoundOperation { target = component.Object, component = marker, operation = operation, textArgument = text };

        Assert.True(op.Invoke(t.World, component));

        Assert.Equal([sent], Sent.All(t));
    }

    [Fact]
    public void iniciarjogo_logs_StartGame_once_at_its_start_step()
    {
        var t = new TestWorld();
        t.Add<iniciarjogo>();

        // Three steps but one expected line, so the event belongs to the start step and does not
        // repeat per frame.
        t.Step(3);

        Assert.Equal(["StartGame | no value | no parameters"], Sent.All(t));
    }

    [Fact]
    public void start_logs_Start_game_when_its_button_is_clicked_and_not_on_a_press_dragged_off()
    {
        var t = new TestWorld();
        t.World.Ui.ViewSize = new(1280, 720);
        t.Build(w =>
        {
            var obj = w.CreateObject("Play");
            obj.AddComponent(new Button { anchor = new(0.5f, 0.5f), size = new(200, 100) });
            // Goes on the same object as the Button, whose click it answers; without one it
            // reports a scene error.
            obj.AddComponent<start>();
        });
        t.Step();

        Click(t, new(640, 360), new(640, 360));
        // Pressed on the button but released at (10, 10), outside it, so this gesture must add
        // nothing to the one line from the click before.
        Click(t, new(640, 360), new(10, 10));

        Assert.Equal(["Start game | no value | no parameters"], Sent.All(t));
    }

    [Fact]
    public void start_without_a_button_is_a_scene_error_that_names_it()
    {
        var t = new TestWorld();
        t.Add<start>("Lonely");

        t.Step();

        // The message has to name both the object and the missing component, so that whoever
        // builds the scene can find the place.
        Assert.Contains(t.Errors, e => e.Message.Contains("Lonely") && e.Message.Contains("Button"));
    }

    /// <summary>
    /// Press, move and release get a frame each, so the pointer is already at its new place when
    /// the release is sampled.
    /// </summary>
    private static void Click(TestWorld t, System.Numerics.Vector2 down, System.Numerics.Vector2 up)
    {
        t.PointerDown(down);
        t.Step();
        t.World.Pointer.PushMove(up);
        t.Step();
        t.PointerUp();
        t.Step();
    }

    /// <summary>
    /// Looks the class up by exact name in FACE's namespace; Single throws if there is no such
    /// class or more than one, so a mistyped name in a table fails loudly. The object takes the
    /// marker's name as well.
    /// </summary>
    internal static Component Attach(TestWorld t, string marker)
    {
        var type = typeof(FACE).Assembly.GetTypes().Single(x => x.Name == marker && x.Namespace == typeof(FACE).Namespace);
        Component made = null!;
        t.Build(w => made = w.CreateObject(marker).AddComponent(type));
        return made;
    }

    /// <summary>
    /// Makes a new object on each call, so repeated contacts in the tests come from different
    /// objects. The tag is set before the object is returned, ahead of any contact.
    /// </summary>
    internal static SceneObject Tagged(TestWorld t, string tag)
    {
        SceneObject made = null!;
        t.Build(w => made = w.CreateObject("Other"));
        made.Tag = tag;
        return made;
    }
}
