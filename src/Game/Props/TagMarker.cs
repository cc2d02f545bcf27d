using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>
/// A trigger volume that acts when an object of one tag enters it (the tag compared whole and
/// case-sensitively) and ignores every other contact. Nothing is remembered: the next qualifying
/// contact acts again.
/// </summary>
public abstract class TagMarker : Component
{
    /// <summary>The tag of the objects it acts on.</summary>
    protected abstract string MarkerTag { get; }

    protected override void OnTriggerContact(SceneObject other)
    {
        if (other.Tag == MarkerTag) OnMarked();
    }

    /// <summary>What a qualifying contact does.</summary>
    protected abstract void OnMarked();

    /// <summary>Removes a referenced object; one already gone stays gone, one never set is the scene's fault.</summary>
    protected void RemoveRequired(SceneObject reference, string field) =>
        World.Remove(reference ?? throw new SceneError($"{field} is not set"));
}
