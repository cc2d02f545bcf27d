using System.Numerics;
using System.Text.Json.Nodes;
using Gatebreaker.Game.Course;
using Gatebreaker.Game.Progress;
using Gatebreaker.Game.Runner;
using static Gatebreaker.SceneGen.Course.CourseLayout;
using static Gatebreaker.SceneGen.SceneParts;

namespace Gatebreaker.SceneGen.Course;

public sealed partial class CourseScene
{
    /// <summary>
    /// Where the scene itself puts the player: below the fall height, and never seen, since
    /// `loadsaves` moves it at once. The checkpoint members whose start steps run before
    /// `loadsaves` (all but `PlayerCheckPoint1`) take this as their first respawn point; a fall
    /// then passes through each of them in turn (their point is below the fall height too) until
    /// it reaches the member of the furthest checkpoint reached, or `PlayerCheckPoint1`, whose
    /// first point is the loaded one. So a fall always lands on the last checkpoint reached.
    /// </summary>
    static readonly Vector3 Parked = new(RunnerWorlds.SpawnX, -60, 2.8f);

    [CourseSection(0)]
    void PlayerAndCamera(CourseLayout course)
    {
        // Frame steps run in this order: the furthest checkpoint first (see Parked).
        string[] members =
        [
            nameof(PlayerCheckPoint), nameof(PlayerCheckPoint9), nameof(PlayerCheckPoint8), nameof(PlayerCheckPoint7),
            nameof(PlayerCheckPoint6), nameof(PlayerCheckPoint5), nameof(PlayerCheckPoint4), nameof(PlayerCheckPoint3),
            nameof(PlayerCheckPoint2),
        ];
        var components = new List<JsonObject>();
        foreach (var m in members) components.Add(Component(m, new() { [nameof(CheckPointBase.flag)] = FlagId(m) }));
        components.Add(Component(nameof(loadsaves), new()));
        components.Add(Component(nameof(PlayerCheckPoint1), new() { [nameof(PlayerCheckPoint1.flag)] = FlagId(nameof(PlayerCheckPoint1)) }));
        components.Add(Component(nameof(CoursePlayer), new() { [nameof(CoursePlayer.joystick)] = "joystick" }));
        components.Add(Solid(0.7, 1.4, 0.7).Also(c => c["fields"]![nameof(Engine.Physics.Collider.center)] = Vec(0, 0.7, 0)));

        var player = Node(PlayerId, "Player", Parked, rotation: new Vector3(0, 90, 0));
        player["tag"] = "Player";
        player["components"] = new JsonArray([.. components]);
        player["children"] = new JsonArray(
            Node("playerBody", "Body", new Vector3(0, 0.62f, 0), new Vector3(0.78f, 1.1f, 0.78f), Look("Sphere", "#ff8fab")),
            Node("playerBelly", "Belly", new Vector3(0, 0.5f, 0.2f), new Vector3(0.5f, 0.6f, 0.45f), Look("Sphere", "#ffe5ec")),
            Node("playerEyeL", "Eye", new Vector3(-0.16f, 0.9f, 0.32f), new Vector3(0.18f, 0.22f, 0.12f), Look("Sphere", "#ffffff")),
            Node("playerEyeR", "Eye", new Vector3(0.16f, 0.9f, 0.32f), new Vector3(0.18f, 0.22f, 0.12f), Look("Sphere", "#ffffff")),
            Node("playerPupilL", "Pupil", new Vector3(-0.16f, 0.9f, 0.38f), new Vector3(0.09f, 0.12f, 0.06f), Look("Sphere", "#212529")),
            Node("playerPupilR", "Pupil", new Vector3(0.16f, 0.9f, 0.38f), new Vector3(0.09f, 0.12f, 0.06f), Look("Sphere", "#212529")),
            Node("playerFootL", "Foot", new Vector3(-0.18f, 0.08f, 0.05f), new Vector3(0.24f, 0.16f, 0.34f), Look("Sphere", "#c9184a")),
            Node("playerFootR", "Foot", new Vector3(0.18f, 0.08f, 0.05f), new Vector3(0.24f, 0.16f, 0.34f), Look("Sphere", "#c9184a")),
            Node("playerStalk", "Stalk", new Vector3(0, 1.28f, -0.05f), new Vector3(0.05f, 0.22f, 0.05f), Look("Cylinder", "#c9184a")),
            Node("playerTuft", "Tuft", new Vector3(0, 1.42f, -0.05f), new Vector3(0.16f, 0.16f, 0.16f), Look("Sphere", "#ffd43b")),
            // The markers that watch for "Player2" see this sensor, the size of the body.
            With(Node("playerSensor", "Player Sensor", Vector3.Zero).Also(o => o["tag"] = "Player2"),
                TriggerBox(0.7, 1.4, 0.7).Also(c => c["fields"]![nameof(Engine.Physics.Collider.center)] = Vec(0, 0.7, 0))));
        course.Add(player);
        course.Add(With(Node("playerShadow", "Player Shadow", Parked, new Vector3(0.8f, 0.02f, 0.8f), Look("Cylinder", "#1b263b99")),
            Component(nameof(CourseShadow), new() { [nameof(CourseShadow.target)] = PlayerId })));

        var camera = Node(CameraId, "Main Camera", Parked + new Vector3(-7.5f, 4.2f, 0));
        camera["tag"] = "MainCamera";
        With(camera,
            Component(nameof(Engine.Rendering.Camera), new() { [nameof(Engine.Rendering.Camera.fieldOfView)] = 60, [nameof(Engine.Rendering.Camera.far)] = 900, [nameof(Engine.Rendering.Camera.background)] = "#74c0fc" }),
            Component(nameof(CourseCamera), new() { [nameof(CourseCamera.target)] = PlayerId }));
        course.Add(camera);
    }

    static string FlagId(string member) => member switch
    {
        nameof(PlayerCheckPoint) => "flagFinal",
        _ => "flag" + member[^1],
    };
}

static class JsonExtensions
{
    public static JsonObject Also(this JsonObject o, Action<JsonObject> change)
    {
        change(o);
        return o;
    }
}
