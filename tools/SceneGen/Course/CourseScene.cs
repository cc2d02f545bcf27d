using System.Reflection;
using System.Text.Json.Nodes;

namespace Gatebreaker.SceneGen.Course;

/// <summary>Marks a method of <see cref="CourseScene"/> that adds its own part of the course scene.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class CourseSectionAttribute(int order = 100) : Attribute
{
    /// <summary>Sections run in this order (then by name); the course's own parts use 0 to 30.</summary>
    public int Order { get; } = order;
}

/// <summary>
/// Scene 2, the obstacle course: the player with its checkpoints and `loadsaves`, the main course
/// along +x with its nine checkpoints and the final flag, the five runner world spawns, the park
/// of course levels 1 to 19 and the HUD.
///
/// How to add to the course without editing these files: add a file
/// <c>tools/SceneGen/Course/CourseScene.Topic.cs</c> holding
/// <code>
/// public sealed partial class CourseScene
/// {
///     [CourseSection(200)]
///     void Topic(CourseLayout course) { course.Add(...); }
/// }
/// </code>
/// Every such method runs once, after the course's own parts, in the attribute's order. The
/// layout tells where things stand (<see cref="CourseLayout.Flags"/>, <see cref="CourseLayout.Levels"/>,
/// <see cref="CourseLayout.MainPath"/>, <see cref="CourseLayout.PlayerId"/>) and gives the pieces
/// to build with (solid blocks, movers, bumpers).
/// </summary>
public sealed partial class CourseScene : SceneGenerator
{
    public override string Name => "course";

    public override string File => "scenes/course.json";

    public override IEnumerable<JsonObject> Objects() => Layout().Objects;

    /// <summary>The course as laid out: its objects and where its flags, levels and path stand.</summary>
    public CourseLayout Layout()
    {
        var course = new CourseLayout();
        var sections = typeof(CourseScene)
            .GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Select(m => (Method: m, Section: m.GetCustomAttribute<CourseSectionAttribute>()))
            .Where(s => s.Section != null)
            .OrderBy(s => s.Section!.Order).ThenBy(s => s.Method.Name, StringComparer.Ordinal);
        foreach (var (method, _) in sections) method.Invoke(this, [course]);
        course.FitBoards();
        return course;
    }
}
