using System.Numerics;
using Gatebreaker.Engine.Physics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Physics;

/// <summary>Hears every trigger contact of its object, by the other object's name.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Met = [];

    protected override void OnTriggerContact(SceneObject other) => Met.Add(other.Name);
}

/// <summary>Moves its object once per frame step, as the game's runner does.</summary>
internal sealed class FrameMover : Component
{
    public Vector3 velocity;

    protected override void OnFrame() => Object.TranslateWorld(velocity * World.Time.DeltaTime);
}

/// <summary>Builds the small scenes of the physics tests.</summary>
internal static class PhysicsScene
{
    /// <summary>An object with one collider (a box of <paramref name="size"/>, or a sphere of its largest half) and a contact log.</summary>
    public static ContactLog Volume(TestWorld t, string name, Vector3 at, Vector3 size, bool trigger = true, Shape shape = Shape.Box)
    {
        ContactLog log = null!;
        t.Build(w =>
        {
            var obj = w.CreateObject(name);
            obj.Position = at;
            Collider c = shape == Shape.Box
                ? obj.AddComponent<BoxCollider>()
                : obj.AddComponent<SphereCollider>();
            if (c is BoxCollider box) box.size = size;
            if (c is SphereCollider sphere) sphere.radius = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / 2;
            c.isTrigger = trigger;
            log = obj.AddComponent<ContactLog>();
        });
        return log;
    }

    /// <summary>A thin gate across the +z path: 4 wide, 4 high, 0.1 thick.</summary>
    public static ContactLog Gate(TestWorld t, string name, float z, Shape shape = Shape.Box) =>
        shape == Shape.Box
            ? Volume(t, name, new Vector3(0, 0, z), new Vector3(4, 4, 0.1f))
            : Volume(t, name, new Vector3(0, 0, z), new Vector3(0.1f), shape: Shape.Sphere);

    /// <summary>A unit-sized runner moving along +z at <paramref name="speed"/> units a second, once per frame.</summary>
    public static ContactLog Runner(TestWorld t, float speed, Shape shape = Shape.Box, float z = 0, bool trigger = false)
    {
        var log = Volume(t, "runner", new Vector3(0, 0, z), Vector3.One, trigger, shape);
        t.Build(_ => log.Object.AddComponent<FrameMover>().velocity = new Vector3(0, 0, speed));
        return log;
    }
}
