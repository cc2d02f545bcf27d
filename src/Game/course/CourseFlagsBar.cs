using Gatebreaker.Engine;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Course;

/// <summary>
/// The progress bar of the main course: it fills to the furthest point along x the player has
/// reached on this visit, and its caption counts the flags taken. It shows only while the player
/// is on the main course (within <see cref="halfWidth"/> of its line along z), so the course
/// levels and the islands off to the side keep a clear screen.
/// </summary>
public sealed class CourseFlagsBar : Component
{
    public SceneObject player;
    /// <summary>The flags of the main course; a removed one has been reached.</summary>
    public List<SceneObject> flags = [];
    /// <summary>The bar's fill: its width grows from 0 to <see cref="width"/>.</summary>
    public Panel fill;
    public TextLabel caption;
    public float fromX;
    public float toX = 1;
    public float lineZ;
    public float halfWidth = 12;
    public float width = 400;

    private float furthest;

    protected override void OnFrame()
    {
        var at = player.Position;
        var onCourse = at.X >= fromX - halfWidth && at.X <= toX + halfWidth && MathF.Abs(at.Z - lineZ) <= halfWidth;
        Object.Visible = onCourse;
        if (!onCourse) return;
        furthest = Math.Max(furthest, Math.Clamp((at.X - fromX) / (toX - fromX), 0, 1));
        fill.size = fill.size with { X = width * furthest };
        caption.text = $"FLAGS {flags.Count(f => f.IsRemoved)} / {flags.Count}";
    }
}
