using System.Reflection;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Props;

/// <summary>
/// One marker on an object of its own, every animation controller field given an animator on an
/// object named after the field, every object field an object of that name: the triggers it
/// fires read as "field:trigger" in firing order.
/// </summary>
internal sealed class MarkerRig
{
    public MarkerRig(Type marker, IEnumerable<string>? unset = null)
    {
        var skip = new HashSet<string>(unset ?? []);
        T.Build(w =>
        {
            var host = w.CreateObject("marker");
            Marker = (Component)host.AddComponent(marker);
            foreach (var field in marker.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (skip.Contains(field.Name)) continue;
                if (field.FieldType == typeof(Animator))
                {
                    var animator = w.CreateObject(field.Name).AddComponent<Animator>();
                    // Every firing, in order: the trace leaves out a trigger fired again every frame.
                    animator.Firing += (a, trigger) => firings.Add($"{a.Object.Name}:{trigger}");
                    field.SetValue(Marker, animator);
                }
                else if (field.FieldType == typeof(SceneObject))
                    field.SetValue(Marker, Objects[field.Name] = w.CreateObject(field.Name));
            }
        });
        T.Step();
    }

    public TestWorld T { get; } = new();

    public Component Marker { get; private set; } = null!;

    public Dictionary<string, SceneObject> Objects { get; } = [];

    private readonly List<string> firings = [];

    /// <summary>The triggers fired since the last call, as "field:trigger".</summary>
    public string[] Fired()
    {
        var fired = firings.ToArray();
        firings.Clear();
        return fired;
    }

    /// <summary>Delivers a contact from a fresh object of <paramref name="tag"/>.</summary>
    public void ContactFrom(string tag)
    {
        var other = T.World.CreateObject("other");
        other.Tag = tag;
        T.Contact(Marker, other);
    }

    public void Call(string operation) =>
        T.World.Invoke(Marker, operation, c => c.GetType().GetMethod(operation)!.Invoke(c, null));
}
