using System.Numerics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Ui;

/// <summary>
/// Moves and sizes its object's widget between its set placement, at the normal text size, and
/// <see cref="largeOffset"/> and <see cref="largeSize"/> at <see cref="UiText.LargestScale"/>, by
/// the player's text size: a panel laid out to hold its largest texts is no large empty box with
/// small text in it at the normal size.
/// </summary>
public sealed class GrowsWithText : Component
{
    public Vector2 largeOffset;
    public Vector2 largeSize;
    /// <summary>
    /// The large placement is another arrangement, not a larger one (cards gone to two rows): it is
    /// taken whole at every text size above the normal, never met halfway, where it would run into
    /// its neighbours.
    /// </summary>
    public bool reflows;

    private Widget? widget;
    private Vector2 offset;
    private Vector2 size;
    private float laidOutFor = float.NaN;

    protected override void OnStart()
    {
        widget = Object.GetComponent<Widget>();
        if (widget is null) return;
        (offset, size) = (widget.offset, widget.size);
        Place();
    }

    // Every frame, so a text size changed while the panel is open moves it at once.
    protected override void OnFrame()
    {
        if (widget is not null && World.Ui.TextScale != laidOutFor) Place();
    }

    private void Place()
    {
        laidOutFor = World.Ui.TextScale;
        var t = UiText.Growth(laidOutFor);
        if (reflows) t = t > 0 ? 1 : 0;
        widget!.offset = Vector2.Lerp(offset, largeOffset, t);
        widget.size = Vector2.Lerp(size, largeSize, t);
    }
}
