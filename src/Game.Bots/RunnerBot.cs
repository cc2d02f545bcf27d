using System.Globalization;
using System.Numerics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Runner;

namespace Gatebreaker.Game.Bots;

/// <summary>
/// Plays the runner as a player would, through the pointer and the on-screen buttons only: it
/// looks at what the screen shows (the buttons, the size text, the numbers on the gates ahead)
/// and presses. It buys an upgrade whenever the buy button shows one affordable, starts the run,
/// steers through the better gate of each pair, lets the walls end the run, then presses next or
/// retry. It finds the runner and the texted objects once per scene load and reads them through
/// the engine's lists of components each frame, so a frame of play allocates nothing.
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
    private const string SizePrefix = "Size: ";

    // Kept from scene to scene, so a rescan makes no garbage either.
    private readonly List<Sign> signs = [];
    private readonly List<SceneObject> walk = [];
    private int signCount;
    private int sceneLoadSeen = -1;
    private SceneObject? runner;
    private double sceneStartedAt;
    private double nextClickAt;
    private bool releaseNextFrame;
    private bool attemptOver;
    private Button? held;
    private string? sizeText;
    private float shownSize = 1;

    /// <summary>An object showing a text, and that text read as a gate ("+10", "-5", "x2") when it was last seen.</summary>
    private sealed class Sign
    {
        public SceneObject Object { get; set; } = null!;
        public string? Text { get; set; }
        public char Op { get; set; }
        public float N { get; set; }
    }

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
        if (world.SceneLoads != sceneLoadSeen)
        {
            // A new attempt: the scene loaded again.
            sceneLoadSeen = world.SceneLoads;
            Scan(world);
            held = null;
            attemptOver = false;
            sceneStartedAt = now;
            nextClickAt = now + SettleSeconds;
            pointer.PushUp();
        }
        if (runner is null || runner.IsRemoved || attemptOver || now - sceneStartedAt < SettleSeconds) return;

        var endButton = ShownButton(world, nameof(velocidade.next), press: false) ?? ShownButton(world, nameof(velocidade.nextperdeu), press: false);
        if (endButton is not null)
        {
            // One press: the screen fades and the scene loads again, which starts the next attempt.
            Release(world);
            ClickWhenReady(world, endButton);
            attemptOver = releaseNextFrame;
            return;
        }

        var play = ShownButton(world, nameof(velocidade.clikdk), press: false);
        if (play is not null)
        {
            var buy = ShownButton(world, nameof(velocidade.comprar), press: false);
            if (buy is not null && ShowsAffordable(world)) ClickWhenReady(world, buy);
            else ClickWhenReady(world, play);
            return;
        }

        Steer(world);
    }

    /// <summary>Once per scene load: the runner, and every object that shows a text.</summary>
    private void Scan(World world)
    {
        runner = world.FindWithTag("Player");
        signCount = 0;
        walk.Clear();
        for (var i = world.Roots.Count - 1; i >= 0; i--) walk.Add(world.Roots[i]);
        while (walk.Count > 0)
        {
            var obj = walk[^1];
            walk.RemoveAt(walk.Count - 1);
            for (var i = obj.Children.Count - 1; i >= 0; i--) walk.Add(obj.Children[i]);
            if (obj.Look?.Text is null) continue;
            if (signCount == signs.Count) signs.Add(new Sign());
            var sign = signs[signCount++];
            (sign.Object, sign.Text, sign.Op) = (obj, null, '\0');
        }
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
        var button = wanted is null ? null : ShownButton(world, wanted, press: true);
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
        var position = body.Position;
        var forward = body.Forward;
        var right = body.Right;
        // The nearest gates ahead in the lane, then the best of those within a unit of it.
        var nearest = float.PositiveInfinity;
        for (var i = 0; i < signCount; i++)
            if (Ahead(signs[i], position, forward, right, size, out var distance, out _, out _) && distance < nearest) nearest = distance;
        if (float.IsPositiveInfinity(nearest)) return null;
        var bestValue = float.NegativeInfinity;
        var bestSide = 0f;
        for (var i = 0; i < signCount; i++)
        {
            if (!Ahead(signs[i], position, forward, right, size, out var distance, out var side, out var value) || distance >= nearest + 1f) continue;
            if (value > bestValue) (bestValue, bestSide) = (value, side);
        }
        // The left button moves the runner along its own +x.
        if (bestSide > LinedUp) return nameof(velocidade.leftpress);
        if (bestSide < -LinedUp) return nameof(velocidade.rightpress);
        return null;
    }

    private static bool Ahead(Sign sign, Vector3 position, Vector3 forward, Vector3 right, float size, out float distance, out float side, out float value)
    {
        distance = side = value = 0;
        if (sign.Object.IsRemoved || !TryGateValue(sign, size, out value)) return false;
        var offset = sign.Object.Position - position;
        distance = Vector3.Dot(offset, forward);
        side = Vector3.Dot(offset, right);
        return distance >= 0.3f && MathF.Abs(side) <= LaneReach;
    }

    /// <summary>What passing the gate would make the size; the text is read again only when it changed.</summary>
    private static bool TryGateValue(Sign sign, float size, out float value)
    {
        value = 0;
        var text = sign.Object.Look?.Text;
        if (!ReferenceEquals(text, sign.Text))
        {
            sign.Text = text;
            sign.Op = '\0';
            if (text is { Length: >= 2 } && text[0] is '+' or '-' or 'x'
                && float.TryParse(text.AsSpan(1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                (sign.Op, sign.N) = (text[0], n);
        }
        value = sign.Op switch
        {
            '+' => size + sign.N,
            '-' => size - sign.N,
            'x' => size * sign.N,
            _ => float.NaN,
        };
        return !float.IsNaN(value);
    }

    /// <summary>The size the HUD shows ("Size: 11X", "Size: 2,5X" in the world's number format); 1 when it cannot be read.</summary>
    private float ShownSize(World world)
    {
        var labels = world.All<TextLabel>();
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (!label.IsShown || !label.text.StartsWith(SizePrefix, StringComparison.Ordinal)) continue;
            if (ReferenceEquals(label.text, sizeText)) return shownSize;
            sizeText = label.text;
            var number = label.text.AsSpan(SizePrefix.Length).TrimEnd('X');
            shownSize = float.TryParse(number, NumberStyles.Float, world.NumberFormat, out var size) ? size : 1;
            return shownSize;
        }
        return 1;
    }

    private static bool ShowsAffordable(World world)
    {
        var labels = world.All<TextLabel>();
        for (var i = 0; i < labels.Count; i++)
            if (labels[i].IsShown && labels[i].text == RunnerTexts.Affordable) return true;
        return false;
    }

    /// <summary>The first shown, interactable button bound to the operation, on click or (with <paramref name="press"/>) on press.</summary>
    private static Button? ShownButton(World world, string operation, bool press)
    {
        var buttons = world.All<Button>();
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (!b.IsShown || !b.interactable) continue;
            var bound = press ? b.onPress : b.onClick;
            for (var j = 0; j < bound.Count; j++)
                if (bound[j].operation == operation) return b;
        }
        return null;
    }
}
