using Gatebreaker.Desktop.Window;
using Gatebreaker.Engine;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Testing;
using Raylib_cs;

namespace Gatebreaker.Desktop.Tests;

public sealed class Controls : Component
{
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

    private Button AddButton(string name, Action<Button> set)
    {
        Button made = null!;
        test.Build(w =>
        {
            made = w.CreateObject(name).AddComponent<Button>();
            set(made);
        });
        return made;
    }

    private BoundOperation Op(string operation, int? argument = null) =>
        new() { target = controls.Object, component = nameof(Controls), operation = operation, intArgument = argument };

    [Fact]
    public void Arrow_keys_hold_the_steering_buttons_found_by_the_operation_they_bind()
    {
        AddButton("L", b => { b.onPress = [Op("leftpress")]; b.onRelease = [Op("leftstop")]; });
        AddButton("R", b => b.onPress = [Op("rightpress")]);

        Assert.True(keys.KeyDown(KeyboardKey.Left, test.World));
        Assert.Contains(keys.Held, b => b.Object.Name == "L");
        keys.KeyUp(KeyboardKey.Left, test.World);
        keys.KeyDown(KeyboardKey.D, test.World);

        Assert.Equal(["leftpress", "leftstop", "rightpress"], controls.calls);
        Assert.Contains(test.TraceOf("button"), r => (string?)r["operation"] == "leftpress" && (string?)r["object"] == "L");
    }

    [Fact]
    public void Enter_clicks_the_topmost_shown_interactable_button_on_key_up()
    {
        AddButton("Back", b => { b.onClick = [Op("comprar")]; b.order = 0; });
        AddButton("Next", b => { b.onClick = [Op("next")]; b.order = 5; });
        AddButton("Locked", b => { b.onClick = [Op("comprar")]; b.order = 9; b.interactable = false; });
        var hidden = AddButton("Hidden", b => { b.onClick = [Op("comprar")]; b.order = 9; });
        hidden.Object.Visible = false;

        keys.KeyDown(KeyboardKey.Enter, test.World);
        Assert.Empty(controls.calls);
        keys.KeyUp(KeyboardKey.Enter, test.World);

        Assert.Equal(["next"], controls.calls);
    }

    [Fact]
    public void Number_keys_tap_the_pads_by_name_label_or_target_and_unknown_keys_do_nothing()
    {
        AddButton("pad1", b => b.onClick = [Op("hit", 1)]);
        AddButton("Any", b => { b.label = "2"; b.onClick = [Op("hit", 2)]; });
        var bt3 = test.Add<Controls>("bt3");
        AddButton("Third", b => b.onClick = [new BoundOperation { target = bt3.Object, component = nameof(Controls), operation = "next" }]);

        foreach (var key in new[] { KeyboardKey.One, KeyboardKey.Kp2, KeyboardKey.Three })
        {
            Assert.True(keys.KeyDown(key, test.World));
            keys.KeyUp(key, test.World);
        }

        Assert.Equal(["hit 1", "hit 2"], controls.calls);
        Assert.Equal(["next"], bt3.calls);
        Assert.False(keys.KeyDown(KeyboardKey.Four, test.World));
        Assert.False(keys.KeyDown(KeyboardKey.Q, test.World));
    }

    [Fact]
    public void Letting_go_of_everything_releases_without_clicking()
    {
        AddButton("L", b => { b.onPress = [Op("leftpress")]; b.onRelease = [Op("leftstop")]; b.onClick = [Op("next")]; });
        keys.KeyDown(KeyboardKey.A, test.World);

        keys.ReleaseAll(test.World);
        keys.KeyUp(KeyboardKey.A, test.World);

        Assert.Equal(["leftpress", "leftstop"], controls.calls);
        Assert.Empty(keys.Held);
    }

    [Fact]
    public void Every_bound_key_is_bound_once()
    {
        var all = KeyBindings.Table.SelectMany(b => b.Keys).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.DoesNotContain(KeyboardKey.Escape, all);
    }
}
