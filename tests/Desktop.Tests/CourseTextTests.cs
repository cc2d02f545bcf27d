/*
 * Checks the texts of the shipped course scene: that those in the world fit their boards, and that
 * those on the screen react, stack and vanish as they should. Each test registers the shared
 * content in its own world and loads the course. The world texts are measured with the game's font
 * advances against the faces that BoardText finds, while the screen tests drive the pointer and
 * step frames. Input has to be followed by a step before its effect can be read.
 */
using System.Numerics;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Game.Ui;
using Gatebreaker.Testing;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The words of the shipped course: in its world each on its board as the window sets them, and
/// on its screen where they read.
/// </summary>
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
        // Guards the loop below, which would pass without checking anything if the scene came up
        // with few or no texts.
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
            // Measured at the size the text asks for, so a text that would have to shrink to fit
            // is reported too. Both limits are a share of the face, which leaves a margin around
            // the words.
            var wide = font.Width(look.Text!, look.TextSize);
            if (wide > BoardText.WidthShare * board.FaceWidth || look.TextSize > BoardText.HeightShare * board.FaceHeight)
                problems.Add($"\"{look.Text}\" ({o.Name}) is {wide:0.00} by {look.TextSize:0.00} on a face of {board.FaceWidth:0.00} by {board.FaceHeight:0.00}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_swipe_on_the_pad_says_which_way_it_went_and_flashes_the_pad()
    {
        var t = new TestWorld();
        Content.RegisterScenes(t.World);
        t.Load(SceneIndices.Course);
        t.Step();
        var pad = t.World.Find("Swipe Pad")!;
        var label = t.World.Find("Swipe Pad Text")!.GetComponent<TextLabel>()!;
        var centre = pad.GetComponent<Panel>()!.ScreenCentre(t.World.Ui.ViewSize);
        // The first move is mostly sideways, and its 5 units of vertical drift must not change the
        // answer. The second has a negative Y and reads as up, because Y grows downwards on the
        // screen.
        foreach (var (move, words) in new[] { (new Vector2(-60, 5), "LEFT"), (new Vector2(0, -40), "UP") })
        {
            t.World.Pointer.PushDown(centre);
            // A step after each pointer event gives press, move and release a frame of their own.
            t.Step();
            t.World.Pointer.PushMove(centre + move);
            t.Step();
            t.World.Pointer.PushUp();
            t.Step();
            Assert.Contains(words, label.text);
        }
        // One trigger for each of the two swipes; a pad that fired on press or move as well would
        // give more.
        Assert.Equal(2, pad.GetComponent<Animator>()!.Fired.Count(f => f == "took"));
    }

    [Fact]
    public void The_confetti_falls_behind_the_level_complete_words()
    {
        var t = new TestWorld();
        Content.RegisterScenes(t.World);
        t.Load(SceneIndices.Course);
        // Takes the lowest order among the banner's labels, so a bit below it is behind all the
        // words. OfType drops the children that carry no label.
        var words = t.World.Find("Level Complete Banner")!.Children.Select(c => c.GetComponent<TextLabel>()).OfType<TextLabel>().Min(l => l.order);
        var bits = t.World.Find("Confetti")!.Children.Select(o => o.GetComponent<Panel>()!.order).ToList();
        Assert.NotEmpty(bits);
        Assert.All(bits, order => Assert.True(order < words, $"a confetti bit drawn at {order}, the words at {words}"));
    }

    [Fact]
    public void The_start_s_words_go_with_their_arrow_once_the_player_runs_through_holding_the_screen()
    {
        var t = new TestWorld();
        Content.RegisterScenes(t.World);
        t.Load(SceneIndices.Course);
        t.Step();
        var board = t.World.Find("Arrow Board")!;
        var eye = t.World.MainCamera!.Object.Position;
        // The height at which the board sets its text for a given eye: the full text size while it
        // is shown, and 0 once the board has shrunk to nothing.
        static float Height(SceneObject board, Vector3 eye) =>
            BoardText.On(board, eye)!.Value.Fit(board.Look!.Text!, board.Look.TextSize, (text, size) => FontAdvances.Game.Width(text, size));
        Assert.Equal(board.Look!.TextSize, Height(board, eye));

        // Held on the scene, the player runs through the gate past the arrow.
        t.World.Pointer.PushDown(new Vector2(640, 300));
        for (var i = 0; i < 240 && board.LossyScale != Vector3.Zero; i++) t.Step();
        Assert.Equal(Vector3.Zero, board.LossyScale);
        // The camera is asked again because the eye taken at the start may no longer be where it
        // stands after the run.
        Assert.Equal(0, Height(board, t.World.MainCamera!.Object.Position));
    }
}
