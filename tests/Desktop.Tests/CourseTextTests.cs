using System.Numerics;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Game.Ui;
using Gatebreaker.Testing;

namespace Gatebreaker.Desktop.Tests;

/// <summary>The words in the shipped course's world, each on its board as the window sets them.</summary>
public sealed class CourseTextTests
{
    private static readonly GameContent Content = GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog());

    [Fact]
    public void Every_world_text_of_the_course_lies_inside_its_board_at_its_own_size()
    {
        var t = new TestWorld();
        Content.RegisterScenes(t.World);
        t.Load(SceneIndices.Course);
        var font = FontAdvances.Game;
        var texts = t.World.AllObjects().Where(o => !string.IsNullOrEmpty(o.Look?.Text)).ToList();
        Assert.True(texts.Count > 50);
        var problems = new List<string>();
        foreach (var o in texts)
        {
            var look = o.Look!;
            // From wherever it is read, the face is the same size.
            if (BoardText.On(o, o.Position + new Vector3(-10, 2, 1)) is not { } board)
            {
                problems.Add($"\"{look.Text}\" ({o.Name}) has no board: its look is a {look.Shape}");
                continue;
            }
            var wide = font.Width(look.Text!, look.TextSize);
            if (wide > BoardText.WidthShare * board.FaceWidth || look.TextSize > BoardText.HeightShare * board.FaceHeight)
                problems.Add($"\"{look.Text}\" ({o.Name}) is {wide:0.00} by {look.TextSize:0.00} on a face of {board.FaceWidth:0.00} by {board.FaceHeight:0.00}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
