using System.Numerics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>
/// A follower that waits for the first touch, then walks forward on its own at `Speed` a second
/// until it meets "Player3", which stops it for good.
/// </summary>
public sealed class seguidorenemy : Component
{
    public const int Waiting = 0, Moving = 1, Stopped = 2;

    public int ligado = Waiting;
    public float Speed;

    protected override void OnFrame()
    {
        if (World.Pointer.Held && ligado == Waiting)
        {
            ligado = Moving;
            Move();
        }
        else if (ligado == Moving)
        {
            Move();
        }
    }

    protected override void OnTriggerContact(SceneObject other)
    {
        if (other.Tag == PropTags.Player3) ligado = Stopped;
    }

    // Walking is motion: the contact that stops it is met on the way.
    private void Move() => Object.Translate(new Vector3(0, 0, Speed * World.Time.DeltaTime));
}
