using System.Numerics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>
/// The tutorial's arrow goes once the player touches through it with the pointer held: any
/// contact at such a moment shrinks the object named "arrow" to nothing. A contact without the
/// pointer held is forgotten.
/// </summary>
public sealed class tutorial : Component
{
    protected override void OnTriggerContact(SceneObject other)
    {
        if (!World.Pointer.Held) return;
        var arrow = World.Find(PropPlaces.Arrow);
        if (arrow is not null) arrow.LocalScale = Vector3.Zero;
    }
}
