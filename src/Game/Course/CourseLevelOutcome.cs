using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Course;

/// <summary>
/// The goal or the fail zone of a course level: when the course player enters, it brings in the
/// level's result object (which carries the runner component with the level's `level` and a
/// `libras` meaning success or failure, whose course results do the rest) and holds the player
/// still. The first outcome of a level wins: every outcome under the same parent is spent.
/// </summary>
public sealed class CourseLevelOutcome : Component
{
    /// <summary>Inactive in the scene until this outcome happens.</summary>
    public SceneObject result = null!;
    /// <summary>Played once when this outcome happens (optional): the result itself repeats every frame.</summary>
    public AudioSource? sound;
    /// <summary>Told of a reached goal (optional; only the goals set it), with the <see cref="level"/>.</summary>
    public CourseBests? bests;
    public int level;

    private bool spent;

    protected override void OnTriggerContact(SceneObject other)
    {
        if (spent || other.GetComponent<CoursePlayer>() is not { } player) return;
        foreach (var outcome in (Object.Parent ?? Object).GetComponentsInChildren<CourseLevelOutcome>())
            outcome.spent = true;
        player.Freeze();
        result.SetActive(true);
        sound?.Play();
        bests?.Reached(level);
    }
}
