using System.Numerics;
using System.Reflection;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Game.Runner;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Runner;

/// <summary>
/// A runner as the runner scene holds it: the body turned so that its own x axis runs along
/// world z, the `missil` child, and one object named after each controller, sound, panel and
/// button field. It runs normally: speed 5 and no course level.
/// </summary>
internal sealed class RunnerRig
{
    // Turning the body -90° about y puts its own x axis along world +z and its forward along world -x.
    public static readonly Quaternion Facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);

    /// <summary>World <paramref name="mundo"/>'s spawn point.</summary>
    public static Vector3 Spawn(int mundo) => RunnerWorlds.Get(mundo).Spawn;

    private readonly Dictionary<string, Animator> animators = [];
    private readonly Dictionary<string, SceneObject> objects = [];

    private RunnerRig(velocidade runner) => Runner = runner;

    public velocidade Runner { get; }

    public SceneObject Body => Runner.Object;

    public static RunnerRig Build(World w, Action<velocidade>? fields = null)
    {
        var body = w.CreateObject("runner");
        body.Rotation = Facing;
        var rig = new RunnerRig(body.AddComponent<velocidade>());
        var v = rig.Runner;
        v.missil = w.CreateObject(nameof(velocidade.missil), body);
        v.Speed = 5;
        v.level = 0;
        foreach (var f in typeof(velocidade).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.GetValue(v) is not null) continue;
            if (f.FieldType == typeof(Animator))
            {
                var a = w.CreateObject(f.Name).AddComponent<Animator>();
                rig.animators[f.Name] = a;
                f.SetValue(v, a);
            }
            else if (f.FieldType == typeof(AudioSource))
            {
                f.SetValue(v, w.CreateObject(f.Name).AddComponent<AudioSource>());
            }
            else if (f.FieldType == typeof(SceneObject))
            {
                var o = w.CreateObject(f.Name);
                rig.objects[f.Name] = o;
                f.SetValue(v, o);
            }
        }
        fields?.Invoke(v);
        return rig;
    }

    /// <summary>Builds the rig and steps one frame: the start step and the first frame step.</summary>
    public static RunnerRig Start(TestWorld t, Action<velocidade>? fields = null)
    {
        RunnerRig? rig = null;
        t.Build(w => rig = Build(w, fields));
        t.Step();
        return rig!;
    }

    public IReadOnlyList<string> Fired(string controller) => animators[controller].Fired;

    public SceneObject Panel(string field) => objects[field];

    /// <summary>Delivers a contact with a new object carrying <paramref name="tag"/>; false when it raised a scene error.</summary>
    public bool Touch(TestWorld t, string tag)
    {
        var other = t.World.CreateObject("course " + tag);
        other.Tag = tag;
        return t.Contact(Runner, other);
    }

    public static int Plays(TestWorld t, string source) =>
        t.TraceOf("sound").Count(r => (string?)r["object"] == source && (string?)r["op"] == "play");
}
