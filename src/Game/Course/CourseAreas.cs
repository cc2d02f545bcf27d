using System.Numerics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Course;

/// <summary>A named box of the course: the main course, the level walkway, one level.</summary>
public sealed class CourseArea
{
    public string name = "";
    public Vector3 centre;
    public Vector3 size;

    public bool Holds(Vector3 point)
    {
        var d = Vector3.Abs(point - centre);
        return d.X <= size.X / 2 && d.Y <= size.Y / 2 && d.Z <= size.Z / 2;
    }
}

/// <summary>
/// Puts the name of the area the player stands in into the HUD's title, with a little pop when
/// it changes. Read from the player's position each frame rather than from trigger volumes, so
/// that nothing else in the scene that reacts to every contact sees the areas.
/// </summary>
public sealed class CourseAreas : Component
{
    public SceneObject player = null!;
    public TextLabel label = null!;
    /// <summary>The first area holding the player names it; outside them all the title stays.</summary>
    public List<CourseArea> areas = [];

    private const float Pop = 0.15f;
    private const float PopSeconds = 0.35f;
    private float popped;

    protected override void OnFrame()
    {
        var at = player.Position;
        foreach (var area in areas)
        {
            if (!area.Holds(at)) continue;
            if (label.text != area.name)
            {
                label.text = area.name;
                popped = PopSeconds;
            }
            break;
        }
        popped = Math.Max(0, popped - World.Time.DeltaTime);
        var scale = 1 + Pop * popped / PopSeconds;
        label.Object.LocalScale = new Vector3(scale, scale, 1);
    }
}
