using System.Globalization;
using System.Numerics;
using Gatebreaker.Engine;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Runner;

namespace Gatebreaker.Desktop.Bots;

/// <summary>
/// Plays the runner as a player would, through the pointer and the on-screen buttons only: it
/// looks at what the screen shows (the buttons, the size text, the numbers on the gates ahead)
/// and presses. It buys an upgrade whenever the buy button shows one affordable, starts the run,
/// steers through the better gate of each pair, lets the walls end the run, then presses next or
/// retry.
/// </summary>
public sealed class RunnerBot
{
    // Half the width of the band around a gate's centre that counts as lined up with it.
    private const float LinedUp = 0.12f;
    // Gates further to the side than this belong to another world's lane.
    private const float LaneReach = 2.5f;
    // A new scene is given this long to settle (the buy button's look follows the coins).
    private const double SettleSeconds = 0.5;
    private const double ClickGap = 0.4;

    private SceneObject? runner;
    private double sceneStartedAt;
    private double nextClickAt;
    private bool releaseNextFrame;
    private bool attemptOver;
    private Button? held;

    public static Action<World> Create(string argument, World world)
    {
        if (argument.Length > 0) throw new ArgumentException($"the runner bot takes no argument, got \"{argument}\"");
        return new RunnerBot().BeforeFrame;
    }

    private void BeforeFrame(World world)
    {
        var pointer = world.Pointer;
        if (releaseNextFrame)
        {
            releaseNextFrame = false;
            pointer.PushUp();
            return;
        }

        var now = world.Time.NowPrecise;
        var current = world.FindWithTag("Player");
        if (current != runner)
        {
            // A new attempt: the scene loaded again.
            runner = current;
            held = null;
            attemptOver = false;
            sceneStartedAt = now;
            nextClickAt = now + SettleSeconds;
            pointer.PushUp();
        }
        if (runner is null || attemptOver || now - sceneStartedAt < SettleSeconds) return;

        var endButton = ShownButton(world, nameof(velocidade.next)) ?? ShownButton(world, nameof(velocidade.nextperdeu));
        if (endButton is not null)
        {
            // One press: the screen fades and the scene loads again, which starts the next attempt.
            Release(world);
            ClickWhenReady(world, endButton);
            attemptOver = releaseNextFrame;
            return;
        }

        var play = ShownButton(world, nameof(velocidade.clikdk));
        if (play is not null)
        {
            var buy = ShownButton(world, nameof(velocidade.comprar));
            if (buy is not null && ShowsAffordable(world)) ClickWhenReady(world, buy);
            else ClickWhenReady(world, play);
            return;
        }

        Steer(world);
    }

    private void ClickWhenReady(World world, Button button)
    {
        var now = world.Time.NowPrecise;
        if (now < nextClickAt) return;
        Release(world);
        world.Pointer.PushDown(button.ScreenCentre(world.Ui.ViewSize));
        releaseNextFrame = true;
        nextClickAt = now + ClickGap;
    }

    private void Steer(World world)
    {
        var wanted = SteeringOperation(world);
        var button = wanted is null ? null : HeldButton(world, wanted);
        if (button == held) return;
        Release(world);
        if (button is null) return;
        world.Pointer.PushDown(button.ScreenCentre(world.Ui.ViewSize));
        held = button;
    }

    private void Release(World world)
    {
        if (held is null) return;
        world.Pointer.PushUp();
        held = null;
    }

    /// <summary>leftpress, rightpress, or null to hold still: towards the better gate of the next pair.</summary>
    private string? SteeringOperation(World world)
    {
        var body = runner!;
        var size = ShownSize(world);
        var ahead = new List<(float Distance, float Side, float Value)>();
        foreach (var obj in world.AllObjects())
        {
            if (obj.Look?.Text is not { } text || !TryGateValue(text, size, out var value)) continue;
            var offset = obj.Position - body.Position;
            var distance = Vector3.Dot(offset, body.Forward);
            var side = Vector3.Dot(offset, body.Right);
            if (distance < 0.3f || MathF.Abs(side) > LaneReach) continue;
            ahead.Add((distance, side, value));
        }
        if (ahead.Count == 0) return null;
        var nearest = ahead.Min(g => g.Distance);
        var best = ahead.Where(g => g.Distance < nearest + 1f).MaxBy(g => g.Value);
        // The left button moves the runner along its own +x.
        if (best.Side > LinedUp) return nameof(velocidade.leftpress);
        if (best.Side < -LinedUp) return nameof(velocidade.rightpress);
        return null;
    }

    private static bool TryGateValue(string text, float size, out float value)
    {
        value = 0;
        if (text.Length < 2) return false;
        if (!float.TryParse(text.AsSpan(1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return false;
        value = text[0] switch
        {
            '+' => size + n,
            '-' => size - n,
            'x' => size * n,
            _ => float.NaN,
        };
        return !float.IsNaN(value);
    }

    /// <summary>The size the HUD shows ("Size: 11X"); 1 when it cannot be read.</summary>
    private static float ShownSize(World world)
    {
        foreach (var label in world.All<TextLabel>())
        {
            if (!label.IsShown || !label.text.StartsWith("Size: ", StringComparison.Ordinal)) continue;
            var number = label.text["Size: ".Length..].TrimEnd('X');
            if (float.TryParse(number, NumberStyles.Float, world.NumberFormat, out var size)) return size;
        }
        return 1;
    }

    private static bool ShowsAffordable(World world) =>
        world.All<TextLabel>().Any(l => l.IsShown && l.text == "BUY");

    private static Button? ShownButton(World world, string operation) =>
        world.All<Button>().FirstOrDefault(b => b.IsShown && b.interactable && b.onClick.Any(o => o.operation == operation));

    private static Button? HeldButton(World world, string operation) =>
        world.All<Button>().FirstOrDefault(b => b.IsShown && b.interactable && b.onPress.Any(o => o.operation == operation));
}
