using System.Numerics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Ui;

/// <summary>
/// A list of items (each an object and its children's widgets) set out in columns in a room of
/// the screen, its cells growing with the player's text size; what the room cannot hold at that
/// size goes to further pages, which <see cref="previous"/> and <see cref="next"/> turn to. So a
/// list that fits one page at the normal size keeps its texts at their full size when they grow,
/// where packing it tighter would only shrink them again.
/// </summary>
public sealed class PagedList : Component
{
    /// <summary>In list order, columns filled top to bottom; each placed in the scene file as it stands in the first cell.</summary>
    public List<SceneObject> items = [];
    /// <summary>The room's top left, in reference pixels from the items' anchor, and its size: at the normal text size ...</summary>
    public Vector2 origin;
    public Vector2 room;
    /// <summary>... and at the largest.</summary>
    public Vector2 largeOrigin;
    public Vector2 largeRoom;
    /// <summary>One item's cell at the normal text size; it grows with the text.</summary>
    public Vector2 cell = new(200, 30);
    /// <summary>Shown only while there is more than one page.</summary>
    public Button? previous;
    public Button? next;
    /// <summary>Says which page is shown ("1 / 3"); empty on a list of one page.</summary>
    public TextLabel? pageText;

    private readonly List<(int Index, SceneObject Item, Widget Widget, Vector2 At, Vector2 Size)> placed = [];
    private float laidOutFor = float.NaN;

    /// <summary>The page shown, from 0.</summary>
    public int Page { get; private set; }

    /// <summary>How many pages the list takes at the text size it was last laid out for.</summary>
    public int Pages { get; private set; } = 1;

    /// <summary>Items a page holds at the text size it was last laid out for.</summary>
    public int PerPage { get; private set; }

    protected override void OnStart()
    {
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i] is not { } item) continue;
            foreach (var widget in item.GetComponentsInChildren<Widget>())
                placed.Add((i, item, widget, widget.offset - origin, widget.size));
        }
        Lay();
    }

    // Every frame, so a text size changed while the list is open lays it out at once.
    protected override void OnFrame()
    {
        if (World.Ui.TextScale != laidOutFor) Lay();
    }

    public void NextPage() => Turn(Page + 1);

    public void PreviousPage() => Turn(Page - 1);

    private void Turn(int page)
    {
        Page = (page % Pages + Pages) % Pages;
        Lay();
    }

    private void Lay()
    {
        laidOutFor = World.Ui.TextScale;
        var scale = laidOutFor;
        var t = UiText.Growth(scale);
        var (at, space) = (Vector2.Lerp(origin, largeOrigin, t), Vector2.Lerp(room, largeRoom, t));
        var size = Vector2.Max(cell * scale, Vector2.One);
        var columns = Math.Max(1, (int)((space.X + 0.5f) / size.X));
        var rows = Math.Max(1, (int)((space.Y + 0.5f) / size.Y));
        PerPage = columns * rows;
        Pages = Math.Max(1, (items.Count + PerPage - 1) / PerPage);
        Page = Math.Min(Page, Pages - 1);
        // The columns share the room's width, so a page's columns stand as far apart as it lets them.
        var pitch = new Vector2(space.X / columns, size.Y);
        foreach (var (i, item, widget, from, measure) in placed)
        {
            // Each item where it stands on its own page, shown only on the page turned to.
            item.Visible = i / PerPage == Page;
            var (column, line) = (i % PerPage / rows, i % PerPage % rows);
            widget.offset = at + new Vector2(column * pitch.X, line * pitch.Y) + from * scale;
            widget.size = measure * scale;
        }
        if (previous is not null) previous.Object.Visible = Pages > 1;
        if (next is not null) next.Object.Visible = Pages > 1;
        if (pageText is not null) pageText.text = Pages > 1 ? $"{Page + 1} / {Pages}" : "";
    }
}
