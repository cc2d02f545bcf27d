using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Course;

/// <summary>A pad that sends the course player to <see cref="destination"/>'s position (a teleport).</summary>
public sealed class CoursePortal : Component
{
    public SceneObject destination = null!;

    protected override void OnTriggerContact(SceneObject other)
    {
        if (other.GetComponent<CoursePlayer>() is null) return;
        other.Position = destination.Position;
    }
}
