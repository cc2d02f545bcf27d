using System.Numerics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Rendering;

public class BoardTextTests
{
    /// <summary>A sign 2.6 wide and 1 high, thin along x, standing at the origin, turned by <paramref name="yaw"/> degrees.</summary>
    private static SceneObject Sign(TestWorld t, float yaw = 0, string text = "START")
    {
        SceneObject sign = null!;
        t.Build(w =>
        {
            sign = w.CreateObject("Sign");
            sign.LocalScale = new Vector3(0.15f, 1, 2.6f);
            sign.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180);
            sign.Look = new Look { Shape = Shape.Cube, Text = text, TextSize = 0.45f };
        });
        return sign;
    }

    // One unit a character: easy sums.
    private static float Width(string text, float size) => text.Length * size;

    [Theory]
    [InlineData(-10f, -1f)]  // read from -x: on the -x face
    [InlineData(10f, 1f)]    // from behind: on the other face, still left to right
    public void The_text_sits_on_the_face_looking_at_the_eye_upright_and_reading_to_the_eyes_right(float eyeX, float side)
    {
        var t = new TestWorld();
        var board = BoardText.On(Sign(t), new Vector3(eyeX, 1, 0.3f))!.Value;
        Assert.Equal(new Vector3(side * 0.075f, 0, 0), board.Centre);
        Assert.Equal(new Vector3(side, 0, 0), board.Normal);
        Assert.Equal(Vector3.UnitY, board.Up);
        // Looking along -normal in a left-handed world, the reader's right.
        var towardsBoard = -board.Normal;
        Assert.Equal(Vector3.Cross(Vector3.UnitY, towardsBoard), board.Right);
        Assert.Equal((2.6f, 1f), (board.FaceWidth, board.FaceHeight));
    }

    [Fact]
    public void A_turned_board_keeps_its_face_and_its_words_upright()
    {
        var t = new TestWorld();
        var board = BoardText.On(Sign(t, yaw: 90), new Vector3(0, 1, -10))!.Value;
        Assert.Equal(0, board.Normal.X, 4);
        Assert.Equal(-1, board.Normal.Z, 4);
        Assert.Equal(1, board.Up.Y, 4);
    }

    [Theory]
    [InlineData("GO", 0.45f, 0.45f)]                 // fits as it is
    [InlineData("GO", 2f, 0.8f)]                      // as tall as the face leaves room for
    [InlineData("LEVELS: BACK UP", 0.45f, 0.156f)]   // 15 wide at 0.45 on 2.34 of room: shrunk to fit
    public void Words_keep_their_size_where_they_fit_and_shrink_to_the_face_where_not(string text, float size, float height)
    {
        var t = new TestWorld();
        var board = BoardText.On(Sign(t), new Vector3(-10, 1, 0))!.Value;
        Assert.Equal(height, board.Fit(text, size, Width), 3);
    }

    [Fact]
    public void Words_go_with_their_board_as_it_shrinks_to_nothing_and_a_box_less_look_has_no_board()
    {
        var t = new TestWorld();
        var sign = Sign(t);
        sign.LocalScale = Vector3.Zero;
        Assert.Equal(0, BoardText.On(sign, new Vector3(-10, 1, 0))!.Value.Fit("START", 0.45f, Width));
        sign.Look!.Shape = Shape.Sphere;
        Assert.Null(BoardText.On(sign, new Vector3(-10, 1, 0)));
    }
}
