using System.Numerics;
using Gatebreaker.Engine.Input;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Ui;

/// <summary>
/// The keyboard (and gamepad) focus of a scene that holds a <see cref="KeyboardFocus"/>. It moves
/// among the shown interactable buttons that click, on the topmost layer (the highest order among them), so
/// a panel shown over a menu keeps the focus to itself. Nothing is focused until a navigation
/// key is pressed; a pointer press takes the focus away.
/// </summary>
public sealed class UiFocus
{
    private readonly World world;
    private readonly Action<Button, List<BoundOperation>> call;
    private readonly List<Button> candidates = [];
    private Button? current;

    internal UiFocus(World world, Action<Button, List<BoundOperation>> call)
    {
        this.world = world;
        this.call = call;
    }

    /// <summary>The focused button while it can still be pressed; null otherwise.</summary>
    public Button? Current
    {
        get
        {
            if (current is null) return null;
            if (!current.Object.IsRemoved && current.IsShown && current.interactable) return current;
            current = null;
            return null;
        }
    }

    /// <summary>Focuses a button as a navigation key would (its hover operations run).</summary>
    public void Focus(Button? button)
    {
        if (button == Current) return;
        current = button;
        if (button is { interactable: true }) call(button, button.onHover);
    }

    public void Clear() => current = null;

    /// <summary>Moves to the nearest button that way on screen (y down); stays put when there is none.</summary>
    public void Move(Vector2 direction)
    {
        var layer = Layer();
        if (layer.Count == 0) return;
        // A panel shown over the focused button takes the focus to its own first button.
        if (Current is not { } from || !layer.Contains(from))
        {
            Focus(Start(layer));
            return;
        }
        var view = world.Ui.ViewSize;
        var at = from.ScreenCentre(view);
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in layer)
        {
            if (b == from) continue;
            var delta = b.ScreenCentre(view) - at;
            var along = Vector2.Dot(delta, direction);
            if (along <= 1) continue;
            // Straight ahead beats a little nearer but off to the side.
            var across = MathF.Abs(delta.X * direction.Y - delta.Y * direction.X);
            var score = along + 2 * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best is not null) Focus(best);
    }

    /// <summary>The next (or previous) button in reading order, wrapping round.</summary>
    public void Step(int by)
    {
        var layer = Layer();
        if (layer.Count == 0) return;
        if (Current is not { } from || !layer.Contains(from))
        {
            Focus(Start(layer));
            return;
        }
        SortReading(layer);
        var i = layer.IndexOf(from);
        Focus(layer[((i < 0 ? 0 : i + by) % layer.Count + layer.Count) % layer.Count]);
    }

    /// <summary>Presses the focused button as a click would: its press, release and click operations.</summary>
    public bool Press()
    {
        if (Current is not { } b || !Layer().Contains(b)) return false;
        call(b, b.onPress);
        call(b, b.onRelease);
        if (!b.Object.IsRemoved && b.interactable) call(b, b.onClick);
        return true;
    }

    internal void Process(KeyboardInput keys, bool pointerPressed)
    {
        if (pointerPressed) Clear();
        var settings = world.FindComponent<KeyboardFocus>();
        if (settings is null) return;
        foreach (var key in settings.navigationKeys)
        {
            if (!KeyboardInput.IsKnown(key) || !keys.Pressed(key)) continue;
            switch (key.ToLowerInvariant())
            {
                case "tab": Step(1); break;
                case "up": Move(new Vector2(0, -1)); break;
                case "down": Move(new Vector2(0, 1)); break;
                case "left": Move(new Vector2(-1, 0)); break;
                case "right": Move(new Vector2(1, 0)); break;
            }
        }
        foreach (var key in settings.pressKeys)
            if (KeyboardInput.IsKnown(key) && keys.Pressed(key) && Press()) break;
    }

    private Button Start(List<Button> layer)
    {
        var first = world.FindComponent<KeyboardFocus>()?.first;
        if (first is not null && layer.Contains(first)) return first;
        SortReading(layer);
        return layer[0];
    }

    private List<Button> Layer()
    {
        candidates.Clear();
        var top = int.MinValue;
        foreach (var b in world.All<Button>())
        {
            // Hold buttons (steering) have nothing to click: the focus passes them by.
            if (!b.IsShown || !b.interactable || !b.hitTarget || b.onClick.Count == 0) continue;
            if (b.order > top)
            {
                top = b.order;
                candidates.Clear();
            }
            if (b.order == top) candidates.Add(b);
        }
        return candidates;
    }

    private void SortReading(List<Button> layer)
    {
        var view = world.Ui.ViewSize;
        // Rows first: centres within a few pixels of height count as one row.
        layer.Sort((a, b) =>
        {
            var pa = a.ScreenCentre(view);
            var pb = b.ScreenCentre(view);
            return MathF.Abs(pa.Y - pb.Y) > 8 ? pa.Y.CompareTo(pb.Y) : pa.X.CompareTo(pb.X);
        });
    }
}
