using System.Numerics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Timing;

namespace Gatebreaker.Engine.Tests.Scenes;

/// <summary>A plain data class as animation clips are: fields, a nested list, a reference.</summary>
public sealed class Step
{
    public string name = "";
    public float duration = 1;
    public List<Vector3> points = [];
    public SceneObject? at;
}

/// <summary>One field of every kind a scene file can set, and a record of its steps.</summary>
public sealed class Probe : Component
{
    public int count;
    public float speed = 1;
    public double? weight;
    public bool on;
    public string label = "";
    public Shape shape;
    public Vector2 flat;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Rgba colour;
    public SceneObject? target;
    public Probe? other;
    public List<int> ints = [];
    public SceneObject[] targets = [];
    public BoundOperation? op;
    public List<Step> steps = [];
    public SceneObject? template;
    public Probe? templateProbe;

    public readonly List<string> Steps = [];
    public int CountAtCreate = -1;

    protected override void OnCreate()
    {
        CountAtCreate = count;
        Steps.Add("create");
    }

    protected override void OnEnable() => Steps.Add("enable");
    protected override void OnStart() => Steps.Add("start");
    protected override void OnFrame() => Steps.Add("frame");
}

/// <summary>A second class, so that a component-typed reference can miss; its operations are bound to.</summary>
public sealed class Marker : Component
{
    public int n;
    public string said = "";

    public void Ping(int times) => n += times;

    public void Say(string text) => said = text;

    public int Count() => n;

    /// <summary>A timed sequence: one now, one a frame later.</summary>
    public IEnumerator<Wait> Pulse()
    {
        n++;
        yield return Wait.Frame;
        n++;
    }
}

/// <summary>Two classes of one simple name: a file naming "Twin" is ambiguous.</summary>
public static class Left
{
    public sealed class Twin : Component;
}

public static class Right
{
    public sealed class Twin : Component;
}
