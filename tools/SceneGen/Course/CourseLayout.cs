using System.Numerics;
using System.Text.Json.Nodes;
using Gatebreaker.Engine.Physics;
using Gatebreaker.Game.Course;
using static Gatebreaker.SceneGen.SceneParts;

namespace Gatebreaker.SceneGen.Course;

/// <summary>A strip of the course: its centre line along world z, its width and the height of its top.</summary>
public readonly record struct Lane(double CentreZ, double Width, double Top);

/// <summary>A checkpoint flag as laid out: its tag, its object id and where it stands (the respawn point it gives).</summary>
public readonly record struct CheckpointFlag(string Tag, string Id, Vector3 Position);

/// <summary>One course level as laid out: its number, its lane, where it starts, where its lane begins and where its goal stands.</summary>
public readonly record struct CourseLevelLane(int Number, Lane Lane, Vector3 Start, double EntranceX, double GoalX);

/// <summary>
/// What the course scene's sections share while they write it: the objects in file order, the
/// ids of the player and the camera, the flags and the level lanes as laid out, and the pieces
/// every section builds from (solid blocks, movers, hazards). A section adds objects with
/// <see cref="Add"/>; ids must be unique in the file.
/// </summary>
public sealed partial class CourseLayout
{
    private readonly List<JsonObject> objects = [];
    private readonly HashSet<string> ids = [];
    private int serial;

    public const string PlayerId = "player";
    public const string CameraId = "camera";

    /// <summary>The main course runs along +x on this lane, from the first world's spawn.</summary>
    public static readonly Lane MainLane = new(2.8, 5, Game.Runner.RunnerWorlds.SpawnY);

    /// <summary>Far below the course: falling past the fall height shows it coming.</summary>
    public const double FloorY = -26;

    public IReadOnlyList<JsonObject> Objects => objects;

    public List<CheckpointFlag> Flags { get; } = [];

    public List<CourseLevelLane> Levels { get; } = [];

    /// <summary>The x range of every solid piece of the main course, for sections that place things along it.</summary>
    public List<(double FromX, double ToX, double Top)> MainPath { get; } = [];

    public JsonObject Add(JsonObject o)
    {
        if (o["id"] is JsonValue id && !ids.Add(id.GetValue<string>()))
            throw new InvalidOperationException($"the course scene has two objects with id {id}");
        objects.Add(o);
        return o;
    }

    /// <summary>A fresh id with the given stem: "stem17".</summary>
    public string Id(string stem) => stem + serial++;

    // ---- pieces

    public static JsonObject Look(string shape, string colour, string? text = null, double textSize = 0, string? textColour = null)
    {
        var look = new JsonObject { ["shape"] = shape, ["colour"] = colour };
        if (text == null) return look;
        look["text"] = text;
        look["textSize"] = textSize;
        if (textColour != null) look["textColour"] = textColour;
        return look;
    }

    public static JsonObject Node(string id, string name, Vector3 position, Vector3? scale = null, JsonObject? look = null, Vector3? rotation = null)
    {
        var o = new JsonObject { ["id"] = id, ["name"] = name, ["position"] = V(position) };
        if (rotation is { } r) o["rotation"] = V(r);
        if (scale is { } s) o["scale"] = V(s);
        if (look != null) o["look"] = look;
        return o;
    }

    public static JsonObject With(JsonObject o, params JsonObject[] components)
    {
        if (o["components"] is JsonArray existing)
            foreach (var c in components) existing.Add(c);
        else o["components"] = new JsonArray([.. components]);
        return o;
    }

    public static JsonArray V(Vector3 v) => Vec(Math.Round(v.X, 4), Math.Round(v.Y, 4), Math.Round(v.Z, 4));

    public static JsonObject Solid(double x = 1, double y = 1, double z = 1) =>
        Component(nameof(BoxCollider), new() { [nameof(BoxCollider.size)] = Vec(x, y, z) });

    /// <summary>A solid block whose top face is at <paramref name="top"/>, spanning x from <paramref name="fromX"/> to <paramref name="toX"/>.</summary>
    public JsonObject Block(string name, double fromX, double toX, double top, double centreZ, double width, string colour, double thickness = 0.8)
    {
        var o = Node(Id("block"), name,
            new Vector3((float)((fromX + toX) / 2), (float)(top - thickness / 2), (float)centreZ),
            new Vector3((float)(toX - fromX), (float)thickness, (float)width), Look("Cube", colour));
        return Add(With(o, Solid()));
    }

    /// <summary>A thin column from under a platform down to the floor: the course stands on something.</summary>
    public void Pillar(double x, double z, double top)
    {
        var height = top - 0.8 - FloorY;
        Add(Node(Id("pillar"), "Pillar", new Vector3((float)x, (float)(FloorY + height / 2), (float)z),
            new Vector3(0.9f, (float)height, 0.9f), Look("Cylinder", "#d7ccc8")));
    }

    public static JsonObject Mover(Vector3 travel, double period, double phase = 0, double spin = 0)
    {
        var fields = new JsonObject
        {
            [nameof(CourseMover.travel)] = V(travel), [nameof(CourseMover.period)] = period,
            [nameof(CourseMover.phase)] = phase,
        };
        if (spin != 0) fields[nameof(CourseMover.spin)] = spin;
        return Component(nameof(CourseMover), fields);
    }

    public static JsonObject Bumper(double strength = 9, double lift = 4) =>
        Component(nameof(CourseBumper), new() { [nameof(CourseBumper.strength)] = strength, [nameof(CourseBumper.lift)] = lift });

    public static JsonObject TriggerSphere(double radius) =>
        Component(nameof(SphereCollider), new() { [nameof(SphereCollider.radius)] = radius, [nameof(SphereCollider.isTrigger)] = true });
}
