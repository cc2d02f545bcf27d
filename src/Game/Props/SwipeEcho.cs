using System.Numerics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Input;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Props;

/// <summary>
/// Shows a swipe on the pad it was made on: at the end of a drag that began there, its label
/// says which way the swipe went and its animator's "took" plays (a flash of the pad).
/// </summary>
public sealed class SwipeEcho : Component, IDragHandler
{
    public const string TookTrigger = "took";

    public TextLabel label = null!;
    public Animator? animator;

    public void OnDrag(PointerDrag drag) { }

    public void OnDragEnd(PointerDrag drag)
    {
        // Screen pixels run downwards; the swipe's direction reads as on the screen.
        var move = drag.Position - drag.PressPosition;
        var n = move.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(move.X, -move.Y)) : Vector2.Zero;
        label.text = GridViewController.Direction(n) switch
        {
            DraggedDirection.Left => "\u2190 LEFT",
            DraggedDirection.Right => "RIGHT \u2192",
            DraggedDirection.Up => "\u2191 UP",
            _ => "\u2193 DOWN",
        };
        animator?.Fire(TookTrigger);
    }
}
