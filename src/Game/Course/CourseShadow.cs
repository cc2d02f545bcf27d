using System.Numerics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Course;

/// <summary>
/// A soft dark disc on the floor under the course player: it shows where a jump will come
/// down, shrinking as the player rises, and goes when there is no floor below.
/// </summary>
public sealed class CourseShadow : Component
{
    public CoursePlayer target = null!;
    /// <summary>The disc's width when the player stands on the floor.</summary>
    public float size = 0.8f;
    /// <summary>How far below the player a floor still casts it.</summary>
    public float reach = 30;

    protected override void OnFrame()
    {
        var feet = target.Object.Position;
        if (!target.SolidRay(feet + new Vector3(0, 0.3f, 0), -Vector3.UnitY, reach, out var hit))
        {
            Object.Visible = false;
            return;
        }
        Object.Visible = true;
        var height = feet.Y - hit.Point.Y;
        var width = size * Math.Clamp(1 - height / 8, 0.35f, 1);
        Object.Position = hit.Point + new Vector3(0, 0.02f, 0);
        Object.LocalScale = new Vector3(width, 0.02f, width);
    }
}
