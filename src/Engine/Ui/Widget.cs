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
    /// <summary>
    /// The size and offset the widget takes at the largest text size (<see cref="UiText.LargestScale"/>),
    /// for a box laid out to hold its text at every size: between the set ones and these in
    /// proportion to the player's text size. Null keeps the set one at every size. An animation
    /// that moves the widget moves the set offset only, so a moving widget leaves the offset null.
    /// </summary>
    public Vector2? largeTextSize;
    public Vector2? largeTextOffset;
    /// <summary>
    /// The large placement is another arrangement, not a larger one (cards gone to two rows): it is
    /// taken whole at every text size above the normal, never met halfway, where it would run into
    /// its neighbours.
    /// </summary>
    public bool largeTextReflows;

    /// <summary>Pixels of the reference view to pixels of <paramref name="view"/>.</summary>
    public static float ScaleFor(Vector2 view) => Math.Min(view.X / ReferenceView.X, view.Y / ReferenceView.Y);

    /// <summary>The widget's rectangle in pixels of a view of the given size: top left and size.</summary>
    public (Vector2 Min, Vector2 Size) ScreenRect(Vector2 view)
    {
        var scale = ScaleFor(view);
        // The object's scale pops and squeezes the widget about its pivot (animations use it).
        var local = Object.LocalScale;
        var (setSize, setOffset) = ForTextSize();
        var px = setSize * scale * new Vector2(local.X, local.Y);
        var at = anchor * view + setOffset * scale - pivot * px;
        return (at, px);
    }

    /// <summary>The widget's size and offset in reference pixels at the player's text size.</summary>
    public (Vector2 Size, Vector2 Offset) ForTextSize()
    {
        if (largeTextSize is null && largeTextOffset is null) return (size, offset);
        var grown = UiText.Growth(World.Ui.TextScale);
        if (largeTextReflows && grown > 0) grown = 1;
        return (Vector2.Lerp(size, largeTextSize ?? size, grown), Vector2.Lerp(offset, largeTextOffset ?? offset, grown));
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
