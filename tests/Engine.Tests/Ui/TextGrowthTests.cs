using System.Numerics;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Ui;

public class TextGrowthTests
{
    [Theory]
    // text scale, reflows: where the widget stands and how large it is
    [InlineData(1f, false, 0, 100)]
    [InlineData(1.25f, false, 50, 150)]
    [InlineData(1.5f, false, 100, 200)]
    [InlineData(2f, false, 100, 200)]
    [InlineData(1f, true, 0, 100)]
    [InlineData(1.25f, true, 100, 200)]
    public void A_widget_moves_from_its_own_placement_to_its_large_one_as_the_text_grows(float scale, bool reflows, float x, float width)
    {
        var t = new TestWorld();
        var label = t.Add<TextLabel>("label", l =>
        {
            (l.offset, l.size) = (new(0, 10), new(100, 40));
            (l.largeTextOffset, l.largeTextSize, l.largeTextReflows) = (new(100, 10), new(200, 60), reflows);
        });
        t.Step();
        Assert.Equal((new Vector2(100, 40), new Vector2(0, 10)), label.ForTextSize());

        t.World.Ui.TextScale = scale;
        Assert.Equal(x, label.ForTextSize().Offset.X, 3);
        Assert.Equal(width, label.ForTextSize().Size.X, 3);
        // Its set placement stays as it was: an animation still moves that one.
        Assert.Equal((new Vector2(0, 10), new Vector2(100, 40)), (label.offset, label.size));

        // Back to the normal size, back to its own placement.
        t.World.Ui.TextScale = 1;
        Assert.Equal((new Vector2(100, 40), new Vector2(0, 10)), label.ForTextSize());
    }

    /// <summary>Seven rows of 100x20 in a room of 200x80: two columns of four at the normal size.</summary>
    private static (TestWorld, PagedList, List<TextLabel>, Button, Button, TextLabel) List(int count = 7)
    {
        var t = new TestWorld();
        var rows = new List<TextLabel>();
        PagedList list = null!;
        Button previous = null!, next = null!;
        TextLabel page = null!;
        t.Build(w =>
        {
            for (var i = 0; i < count; i++)
            {
                var row = w.CreateObject($"row{i}");
                var text = w.CreateObject($"text{i}", row).AddComponent<TextLabel>();
                (text.offset, text.size, text.text) = (new(60, 10), new(80, 20), $"row {i}");
                rows.Add(text);
            }
            previous = w.CreateObject("previous").AddComponent<Button>();
            next = w.CreateObject("next").AddComponent<Button>();
            page = w.CreateObject("page").AddComponent<TextLabel>();
            list = w.CreateObject("list").AddComponent<PagedList>();
            list.items = [.. rows.Select(r => r.Object.Parent!)];
            (list.origin, list.room, list.largeOrigin, list.largeRoom, list.cell) = (new(0, 0), new(200, 80), new(-100, 0), new(200, 160), new(100, 20));
            (list.previous, list.next, list.pageText) = (previous, next, page);
        });
        t.Step();
        return (t, list, rows, previous, next, page);
    }

    private static int[] Shown(List<TextLabel> rows) => [.. rows.Select((r, i) => (r, i)).Where(x => x.r.IsShown).Select(x => x.i)];

    [Fact]
    public void A_list_that_fits_its_room_is_one_page_in_columns_filled_top_to_bottom()
    {
        var (_, list, rows, previous, next, page) = List();
        Assert.Equal((1, 8), (list.Pages, list.PerPage));
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], Shown(rows));
        // Row 5 is the second column's second: 100 across, 20 down from the first cell, its text where the first cell has it.
        Assert.Equal(new Vector2(160, 30), rows[5].offset);
        Assert.False(previous.Object.Visible || next.Object.Visible);
        Assert.Equal("", page.text);
    }

    [Fact]
    public void At_a_larger_text_size_the_cells_grow_and_what_the_room_cannot_hold_goes_to_pages_that_turn_round()
    {
        var (t, list, rows, previous, next, page) = List();
        t.World.Ui.TextScale = 1.5f;
        t.Step();
        // Cells of 150x30 in the large room of 200x160: one column of five.
        Assert.Equal((2, 5), (list.Pages, list.PerPage));
        Assert.Equal([0, 1, 2, 3, 4], Shown(rows));
        Assert.Equal(new Vector2(-100 + 90, 30 + 15), rows[1].offset);
        Assert.Equal(new Vector2(120, 30), rows[1].size);
        Assert.True(previous.Object.Visible && next.Object.Visible);
        Assert.Equal("1 / 2", page.text);

        list.NextPage();
        Assert.Equal([5, 6], Shown(rows));
        Assert.Equal(rows[0].offset, rows[5].offset);
        Assert.Equal("2 / 2", page.text);
        list.NextPage();
        Assert.Equal([0, 1, 2, 3, 4], Shown(rows));
        list.PreviousPage();
        Assert.Equal([5, 6], Shown(rows));

        // Back at the normal size the page shown is the only one there is.
        t.World.Ui.TextScale = 1;
        t.Step();
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], Shown(rows));
        Assert.Equal(new Vector2(160, 30), rows[5].offset);
        Assert.False(next.Object.Visible);
    }
}
