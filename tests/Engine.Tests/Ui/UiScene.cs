using System.Numerics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Ui;

/// <summary>Operations a button binds; each call is written down.</summary>
public sealed class Shop : Component
{
    public List<string> calls = [];

    public void Hit() => calls.Add("Hit");
    public void Take(int n) => calls.Add($"Take:{n}");
    public void Say(string s) => calls.Add($"Say:{s}");
}

/// <summary>Small scenes for the UI tests: buttons over a 1280x720 view, pointer gestures.</summary>
internal static class UiScene
{
    /// <summary>The centre of the view, where a default-laid-out widget sits.</summary>
    public static readonly Vector2 Centre = new(640, 360);

    public static BoundOperation Op(Shop shop, string operation, int? n = null, string? text = null) =>
        new() { target = shop.Object, component = nameof(Shop), operation = operation, intArgument = n, textArgument = text };

    public static Button AddButton(this TestWorld t, string name, Action<Button>? set = null) =>
        t.Add<Button>(name, set);

    public static Shop AddShop(this TestWorld t) => t.Add<Shop>("shop");

    /// <summary>Down at a point, up one frame later, as a bot clicks.</summary>
    public static void Click(this TestWorld t, Vector2 at)
    {
        t.PointerDown(at);
        t.Step();
        t.PointerUp();
        t.Step();
    }

    public static void MoveTo(this TestWorld t, Vector2 at)
    {
        t.World.Pointer.PushMove(at);
        t.Step();
    }
}
