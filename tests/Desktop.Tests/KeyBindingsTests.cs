/*
 * Drives a KeyBindings object against a small test world and checks which buttons its keys press,
 * hold, click or leave alone. Tests place buttons whose bound operations call methods on a
 * Controls component, send KeyDown and KeyUp, step the world and then read the recorded calls. The
 * step matters: it lets the world take in what the key did before the calls are compared. xUnit
 * builds a new instance for each test, so the world, the bindings, the recorder and the button
 * count start fresh.
 */
using Gatebreaker.Desktop.Window;
using Gatebreaker.Engine.Input;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Testing;

namespace Gatebreaker.Desktop.Tests;

public sealed class Controls : Component
{
    /// <summary>
    /// Operations land here in the order they run, so comparing the whole list also proves that no
    /// further operation ran.
    /// </summary>
    public List<string> calls = [];

    public void leftpress() => calls.Add("leftpress");
    public void leftstop() => calls.Add("leftstop");
    public void rightpress() => calls.Add("rightpress");
    public void next() => calls.Add("next");
    public void comprar() => calls.Add("comprar");
    public void hit(int pad) => calls.Add($"hit {pad}");
}

public class KeyBindingsTests
{
    private readonly TestWorld test = new();
    private readonly KeyBindings keys = new();
    private readonly Controls controls;

    public KeyBindingsTests() => controls = test.Add<Controls>("Controls");

    private int placed;

    /// <summary>A button of its own place on the screen, so that the pointer a key puts down finds only it.</summary>
    private Button AddButton(string name, Action<Button> set)
    {
        Button made = null!;
        test.Build(w =>
        {
            made = w.CreateObject(name).AddComponent<Button>();
            made.anchor = new(0, 0);
            made.pivot = new(0, 0);
            // Cells run six to a row, 210 across and 70 down. The eighth button has placed = 7, so
            // column 7 % 6 = 1 and row 7 / 6 = 1 give the offset (220, 80).
            made.offset = new(10 + 210 * (placed % 6), 10 + 70 * (placed / 6));
            placed++;
            set(made);
        });
        return made;
    }

    /// <summary>
    /// The operation string must name a method of Controls. The argument stays null for methods
    /// without a parameter; hit takes it as its pad number.
    /// </summary>
    private BoundOperation Op(string operation, int? argument = null) =>
        new() { target = controls.Object, component = nameof(Controls), operation = operation, intArgument = argument };

    /// <summary>Presses and lets go of a key within one frame, as a quick tap does.</summary>
    private bool Tap(string key)
    {
        // Both halves of the tap come before the only step, so a press that ends before the world
        // has run a frame must still count.
        var found = keys.KeyDown(key, test.World);
        keys.KeyUp(key, test.World);
        test.Step();
        return found;
    }

    [Fact]
    public void Arrow_keys_hold_the_pointer_on_the_steering_buttons_found_by_the_operation_they_bind()
    {
        var left = AddButton("L", b => { b.onPress = [Op("leftpress")]; b.onRelease = [Op("leftstop")]; });
        AddButton("R", b => b.onPress = [Op("rightpress")]);

        Assert.True(keys.KeyDown(KeyboardInput.Left, test.World));
        test.Step(3);
        // A key is a finger on the button: the screen reads as held, as the runner's steering needs.
        Assert.True(test.World.Pointer.Held);
        Assert.Same(left, keys.Held);
        keys.KeyUp(KeyboardInput.Left, test.World);
        test.Step();
        // D finds the button bound to rightpress, so letters steer as the arrows do. R binds no
        // release and D is not let go, so the list ends at rightpress.
        keys.KeyDown("D", test.World);
        test.Step();

        Assert.Equal(["leftpress", "leftstop", "rightpress"], controls.calls);
        Assert.Contains(test.TraceOf("button"), r => (string?)r["operation"] == "leftpress" && (string?)r["object"] == "L");
    }

    [Fact]
    public void Enter_clicks_the_topmost_shown_interactable_button_when_it_is_let_go()
    {
        AddButton("Back", b => { b.onClick = [Op("comprar")]; b.order = 0; });
        AddButton("Next", b => { b.onClick = [Op("next")]; b.order = 5; });
        // Locked and Hidden sit above Next at order 9, so Next at 5 wins only if buttons that are
        // not interactable or not visible are passed over. Back at 0 shows that the highest
        // remaining order is taken.
        AddButton("Locked", b => { b.onClick = [Op("comprar")]; b.order = 9; b.interactable = false; });
        var hidden = AddButton("Hidden", b => { b.onClick = [Op("comprar")]; b.order = 9; });
        hidden.Object.Visible = false;

        keys.KeyDown(KeyboardInput.Enter, test.World);
        test.Step();
        Assert.Empty(controls.calls);
        keys.KeyUp(KeyboardInput.Enter, test.World);
        test.Step();

        Assert.Equal(["next"], controls.calls);
    }

    [Fact]
    public void Number_keys_tap_the_pads_by_name_label_or_target_and_unknown_keys_do_nothing()
    {
        AddButton("pad1", b => b.onClick = [Op("hit", 1)]);
        AddButton("Any", b => { b.label = "2"; b.onClick = [Op("hit", 2)]; });
        // Neither the name nor a label of Third matches key 3; its operation's target, the object
        // bt3, does. That object has its own Controls, so its call is recorded apart.
        var bt3 = test.Add<Controls>("bt3");
        AddButton("Third", b => b.onClick = [new BoundOperation { target = bt3.Object, component = nameof(Controls), operation = "next" }]);

        Assert.True(Tap("1"));
        Assert.True(Tap("2"));
        Assert.True(Tap("3"));

        Assert.Equal(["hit 1", "hit 2"], controls.calls);
        Assert.Equal(["next"], bt3.calls);
        Assert.False(keys.KeyDown("4", test.World));
        Assert.False(keys.KeyDown("Q", test.World));
    }

    [Fact]
    public void A_button_that_names_its_keys_is_pressed_by_them_and_leaves_the_default_keys_to_others()
    {
        AddButton("Quit", b => { b.key = KeyNames.From(["Q", "escape"], out _)!; b.onClick = [Op("next")]; b.order = 1; });
        // Binds leftpress, but says its own key: Left is not its key any more.
        AddButton("Left Of Mine", b => { b.key = KeyNames.From(["L"], out _)!; b.onPress = [Op("leftpress")]; b.order = 3; });
        AddButton("Play", b => { b.onClick = [Op("comprar")]; b.order = 0; });

        Assert.True(Tap("q"));
        Assert.True(Tap(KeyboardInput.Escape));
        Assert.False(keys.KeyDown(KeyboardInput.Left, test.World));
        // Enter finds the main button among those without keys of their own, although Quit is on top.
        Assert.True(Tap(KeyboardInput.Enter));
        Assert.True(Tap("L"));

        Assert.Equal(["next", "next", "comprar", "leftpress"], controls.calls);
        // The tap was sent as a lower-case q, yet the trace names the key Q.
        Assert.Equal(["key_down Q", "key_up Q"], test.TraceOf("input").Take(2).Select(r => $"{r["op"]} {r["key"]}"));
    }

    [Fact]
    public void In_a_scene_whose_keys_move_a_focus_enter_presses_the_focused_button_only()
    {
        var back = AddButton("Back", b => { b.onClick = [Op("comprar")]; b.order = 5; });
        AddButton("Next", b => { b.onClick = [Op("next")]; b.order = 5; b.size = new(400, 100); });
        test.Add<KeyboardFocus>("Focus");
        test.World.Ui.Focus.Focus(back);

        // False means the bindings leave Enter alone here, yet comprar still runs once, through
        // the focus on Back. Next is larger at the same order, so neither size nor order decides.
        Assert.False(keys.KeyDown(KeyboardInput.Enter, test.World));
        keys.KeyUp(KeyboardInput.Enter, test.World);
        test.Step();
        // The arrows are the focus's too: no steering button, no pointer.
        Assert.False(keys.KeyDown(KeyboardInput.Right, test.World));

        Assert.Equal(["comprar"], controls.calls);
        Assert.False(keys.HoldsPointer);
    }

    [Fact]
    public void Letting_go_of_everything_releases_without_clicking()
    {
        AddButton("L", b => { b.onPress = [Op("leftpress")]; b.onRelease = [Op("leftstop")]; b.onClick = [Op("next")]; });
        keys.KeyDown("A", test.World);
        test.Step();

        keys.ReleaseAll(test.World);
        // The key comes up after everything was already let go; this late KeyUp must add neither a
        // second leftstop nor a click.
        keys.KeyUp("A", test.World);
        test.Step();

        Assert.Equal(["leftpress", "leftstop"], controls.calls);
        Assert.Null(keys.Held);
        Assert.False(keys.HoldsPointer);
    }

    [Fact]
    public void Every_bound_key_is_bound_once()
    {
        var all = KeyBindings.Table.SelectMany(b => b.Keys).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.DoesNotContain(KeyboardInput.Escape, all);
    }
}
