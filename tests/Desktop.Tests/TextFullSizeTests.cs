using Gatebreaker.Engine.Ui;
using static Gatebreaker.Desktop.Tests.TextSizeLayoutTests;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// At the largest text size, at 1280x720, the game's scenes draw their texts as large as the
/// player asked: a box that cannot hold its text makes it smaller than set, so a panel packed
/// for 100 % would quietly undo the setting. Every label and button counts, hidden panels' too.
/// </summary>
public class TextFullSizeTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void At_150_percent_the_game_scenes_texts_are_drawn_at_their_full_size(int scene)
    {
        var world = TextSizeLayoutTests.AtSize(scene, 150);
        foreach (var panel in world.All<Panel>()) panel.Object.Visible = true;

        var smaller = new List<string>();
        foreach (var widget in world.All<Widget>())
        {
            if (UiText.Layout(widget, View, world.Ui.TextScale, Width) is not { } text) continue;
            var set = widget is TextLabel label ? label.fontSize : ((Button)widget).fontSize;
            var full = set * Widget.ScaleFor(View) * world.Ui.TextScale;
            if (text.Size < full - 0.01f)
                smaller.Add($"{widget.Object.Name} (\"{text.Text}\"): {text.Size:0.0} of {full:0.0} px");
        }
        Assert.True(smaller.Count == 0, string.Join("\n", smaller));
    }
}
