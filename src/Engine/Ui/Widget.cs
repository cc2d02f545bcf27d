using System.Numerics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Ui;

/// <summary>
/// A screen-space element laid out by anchors: <see cref="anchor"/> is a point of the view in
/// fractions (0,0 top left; 1,1 bottom right), <see cref="offset"/> and <see cref="size"/> are
/// pixels of a 1280x720 reference view, scaled with the window so the HUD fits any size.
/// </summary>
public abstract class Widget : Component
{
    public static readonly Vector2 ReferenceView = new(1280, 720);

    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 offset;
    public Vector2 size = new(200, 60);
    /// <summary>Which point of the widget sits on the anchor (fractions of its size).</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    public Rgba colour = Rgba.White;
    /// <summary>Higher draws on top and is hit first.</summary>
    public int order;
    /// <summary>Takes the pointer (presses, hovers, drags); a widget that does not lets it through to what lies below.</summary>
    public bool hitTarget = true;

    /// <summary>Pixels of the reference view to pixels of <paramref name="view"/>.</summary>
    public static float ScaleFor(Vector2 view) => Math.Min(view.X / ReferenceView.X, view.Y / ReferenceView.Y);

    /// <summary>The widget's rectangle in pixels of a view of the given size: top left and size.</summary>
    public (Vector2 Min, Vector2 Size) ScreenRect(Vector2 view)
    {
        var scale = ScaleFor(view);
        // The object's scale pops and squeezes the widget about its pivot (animations use it).
        var local = Object.LocalScale;
        var px = size * scale * new Vector2(local.X, local.Y);
        var at = anchor * view + offset * scale - pivot * px;
        return (at, px);
    }

    public Vector2 ScreenCentre(Vector2 view)
    {
        var (min, px) = ScreenRect(view);
        return min + px / 2;
    }

    public bool Contains(Vector2 pixel, Vector2 view)
    {
        var (min, px) = ScreenRect(view);
        return pixel.X >= min.X && pixel.Y >= min.Y && pixel.X <= min.X + px.X && pixel.Y <= min.Y + px.Y;
    }

    /// <summary>Shown: active, not hidden by an animation, and every parent likewise.</summary>
    public bool IsShown => IsActiveAndEnabled && Object.VisibleInHierarchy;
}
