using Gatebreaker.Engine.Scenes;
using Gatebreaker.Game.Runner;

namespace Gatebreaker.Game.Ui;

/// <summary>An earned way into the course: stores the start of a course level as the respawn point, where the course then begins.</summary>
public sealed class CourseShortcut : Component
{
    public int level = 2;

    public void Go()
    {
        if (!CourseLevels.IsLevel(level)) throw new SceneError($"course level {level} does not exist (1 to {CourseLevels.Count})");
        RespawnPoint.Store(World.Store, CourseLevels.Start(level));
    }
}
