/*
 * Builds the scene JSON of the menu blob and the animation clips that change its skin. Objects
 * yields one root object with a SkinLook and a looping idle Animator; its children are the body
 * parts and one face group per skin. FaceClips makes no objects: its steps reach those same parts
 * by id. Body, Face and Accents are the shared source of these ids, so both methods must be given
 * the same blob id. Part offsets and scales are multiplied by the size, while the root's own scale
 * is left unset.
 */
using System.Text.Json.Nodes;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Game.Ui;
using static Gatebreaker.SceneGen.MenuParts;

namespace Gatebreaker.SceneGen;

/// <summary>
/// The player's blob as the menus show it: a round body in the skin's colour, eyes, one of five
/// faces, a tuft and feet in the accent colour. <see cref="SkinLook"/> dresses it in the stored
/// skin; the skin menu's "cara1" ... "cara5" clips (<see cref="FaceClips"/>) change it live.
/// </summary>
public static class Blob
{
    public static string Body(string id) => id + "Body";

    public static string Face(string id, int skin) => $"{id}Face{skin}";

    /// <summary>
    /// These ids must match the tuft and foot shapes made in Objects: SkinLook gets the list, and
    /// FaceClips recolours each entry.
    /// </summary>
    public static IEnumerable<string> Accents(string id) => [id + "Tuft", id + "FootLeft", id + "FootRight"];

    /// <summary>
    /// An iterator, so nothing is built until the result is enumerated. A null nameLabel leaves the
    /// name field out of the look.
    /// </summary>
    public static IEnumerable<JsonObject> Objects(string id, double[] position, double size, string? nameLabel = null, double yaw = 0)
    {
        // The first skin only gives the colours written into the scene, to go with face 1, which
        // is the one left visible below.
        var skin = Skins.All[0];
        var look = new JsonObject
        {
            [nameof(SkinLook.body)] = Body(id),
            [nameof(SkinLook.accents)] = new JsonArray([.. Accents(id).Select(a => (JsonNode)a)]),
            [nameof(SkinLook.faces)] = new JsonArray([.. Skins.All.Select(s => (JsonNode)Face(id, s.Number))]),
        };
        if (nameLabel is not null) look[nameof(SkinLook.nameText)] = nameLabel;
        // The idle clip rises 0.12 of the size in 1.2 s and sinks by the same amount in the next
        // 1.2 s. The two moves cancel out and fill the 2.4 s length, so the loop neither jumps nor
        // drifts.
        var root = Object(id, Title(id), Component(nameof(SkinLook), look), Component(nameof(Engine.Animation.Animator), new JsonObject
        {
            [nameof(Engine.Animation.Animator.startTrigger)] = "idle",
            [nameof(Engine.Animation.Animator.clips)] = new JsonArray(new JsonObject
            {
                [nameof(AnimationClip.trigger)] = "idle", [nameof(AnimationClip.loop)] = true, [nameof(AnimationClip.length)] = 2.4,
                [nameof(AnimationClip.steps)] = new JsonArray(
                    Step("MoveBy", duration: 1.2, vector: [0, 0.12 * size, 0], ease: "OutQuad"),
                    Step("MoveBy", at: 1.2, duration: 1.2, vector: [0, -0.12 * size, 0], ease: "OutQuad")),
            }),
        })).With("position", V(position)).With("rotation", V(0, yaw, 0));
        var s = size;
        // The front is towards -z. The body's half-axes are 0.5, 0.47 and 0.5 of the size, which
        // is the ellipsoid Front solves, so a change to the 0.94 here must be made there too. An
        // eye at (0.17, 0.1) gets z = -0.468; its pupil, with a lift of 0.05, gets about -0.51 and
        // so shows in front of the white.
        var parts = new List<JsonObject>
        {
            Shape(Body(id), "Sphere", skin.Body.ToString(), [0, 0, 0], [s, s * 0.94, s]),
            Shape(id + "Tuft", "Sphere", skin.Accent.ToString(), [0.05 * s, 0.5 * s, 0], [0.22 * s, 0.18 * s, 0.22 * s]),
            Shape(id + "FootLeft", "Sphere", skin.Accent.ToString(), [-0.22 * s, -0.46 * s, -0.05 * s], [0.3 * s, 0.14 * s, 0.36 * s]),
            Shape(id + "FootRight", "Sphere", skin.Accent.ToString(), [0.22 * s, -0.46 * s, -0.05 * s], [0.3 * s, 0.14 * s, 0.36 * s]),
            Shape(id + "EyeLeft", "Sphere", "#ffffff", [-0.17 * s, 0.1 * s, Front(-0.17, 0.1) * s], [0.2 * s, 0.24 * s, 0.1 * s]),
            Shape(id + "EyeRight", "Sphere", "#ffffff", [0.17 * s, 0.1 * s, Front(0.17, 0.1) * s], [0.2 * s, 0.24 * s, 0.1 * s]),
            Shape(id + "PupilLeft", "Sphere", "#263238", [-0.16 * s, 0.09 * s, Front(-0.16, 0.09, 0.05) * s], [0.1 * s, 0.13 * s, 0.05 * s]),
            Shape(id + "PupilRight", "Sphere", "#263238", [0.18 * s, 0.09 * s, Front(0.18, 0.09, 0.05) * s], [0.1 * s, 0.13 * s, 0.05 * s]),
        };
        // Faces are numbered by counting here, but SkinLook and FaceClips use each skin's Number.
        // The ids only meet while the skin numbers run from 1 to Count without a gap.
        for (var n = 1; n <= Skins.All.Count; n++)
            parts.Add(Object(Face(id, n), $"{Title(id)} Face {n}").With("visible", n == 1).Children([.. FaceParts(id, n, s)]));
        root.Children([.. parts]);
        yield return root;
    }

    /// <summary>Just in front of the body's surface at (x, y), in units of the blob's size, so a part never sinks in.</summary>
    private static double Front(double x, double y, double lift = 0.01) => -Math.Sqrt(Math.Max(0, 0.25 - x * x - y * y / (0.94 * 0.94))) - lift;

    /// <summary>Five faces: a smile, an "o", a toothy grin, a tongue out, sunglasses.</summary>
    private static IEnumerable<JsonObject> FaceParts(string id, int n, double s)
    {
        // The same text as Face(id, n), so the ids of the parts extend the id of their group.
        var p = $"{id}Face{n}";
        switch (n)
        {
            case 1:
                yield return Shape(p + "Smile", "Sphere", "#6d1b1b", [0, -0.12 * s, Front(0, -0.12) * s], [0.26 * s, 0.09 * s, 0.05 * s]);
                yield return Shape(p + "CheekLeft", "Sphere", "#ff8a80", [-0.3 * s, -0.05 * s, -0.36 * s], [0.1 * s, 0.06 * s, 0.04 * s]);
                yield return Shape(p + "CheekRight", "Sphere", "#ff8a80", [0.3 * s, -0.05 * s, -0.36 * s], [0.1 * s, 0.06 * s, 0.04 * s]);
                break;
            case 2:
                yield return Shape(p + "Oh", "Sphere", "#4e1010", [0, -0.14 * s, Front(0, -0.14) * s], [0.12 * s, 0.14 * s, 0.05 * s]);
                break;
            case 3:
                yield return Shape(p + "Grin", "Cube", "#ffffff", [0, -0.13 * s, Front(0, -0.13) * s], [0.3 * s, 0.09 * s, 0.04 * s]);
                // The grin is 0.04 deep at a lift of 0.01, so its front stands at 0.03. The line
                // is 0.01 deep at a lift of 0.035 and spans 0.03 to 0.04, just in front of the
                // teeth.
                yield return Shape(p + "GrinLine", "Cube", "#6d1b1b", [0, -0.13 * s, Front(0, -0.13, 0.035) * s], [0.3 * s, 0.015 * s, 0.01 * s]);
                break;
            case 4:
                yield return Shape(p + "Mouth", "Sphere", "#4e1010", [0, -0.11 * s, Front(0, -0.11) * s], [0.2 * s, 0.08 * s, 0.05 * s]);
                yield return Shape(p + "Tongue", "Sphere", "#f06292", [0.03 * s, -0.17 * s, Front(0.03, -0.17) * s], [0.1 * s, 0.1 * s, 0.05 * s]);
                break;
            // Takes every number above 4, so a sixth skin would wear the sunglasses too.
            default:
                // The lift of 0.06 brings the front of the shades past the pupils. Their half
                // width of 0.28 just covers the eyes, which reach 0.27.
                yield return Shape(p + "Shades", "Cube", "#212121", [0, 0.1 * s, Front(0, 0.1, 0.06) * s], [0.56 * s, 0.15 * s, 0.04 * s]);
                yield return Shape(p + "Smirk", "Cube", "#4e1010", [0.04 * s, -0.13 * s, Front(0.04, -0.13) * s], [0.2 * s, 0.04 * s, 0.04 * s], [0, 0, -8]);
                break;
        }
    }

    /// <summary>"caraN" shows skin N on the blob: its face, its colours, a little hop and its name.</summary>
    public static JsonArray FaceClips(string id, string? nameLabel)
    {
        var clips = new JsonArray();
        foreach (var skin in Skins.All)
        {
            var steps = new List<JsonObject>();
            // Each clip sets all the faces, not just the old and the new one, so it ends with one
            // face showing whichever skin was on before.
            foreach (var other in Skins.All)
                steps.Add(Step(other.Number == skin.Number ? "Show" : "Hide", target: Face(id, other.Number)));
            steps.Add(Step("ColourTo", duration: 0.25, target: Body(id), colour: skin.Body.ToString()));
            foreach (var accent in Accents(id)) steps.Add(Step("ColourTo", duration: 0.25, target: accent, colour: skin.Accent.ToString()));
            steps.Add(Step("ScaleTo", target: id, vector: [1.15, 0.85, 1.15], duration: 0.1, ease: "OutQuad"));
            // Returns to exactly 1 because the root has no scale of its own; the blob's size is
            // already in its parts.
            steps.Add(Step("ScaleTo", at: 0.1, target: id, vector: [1, 1, 1], duration: 0.3, ease: "OutBack"));
            if (nameLabel is not null) steps.Add(Step("SetText", target: nameLabel, text: skin.Name));
            clips.Add(Clip(UiTriggers.Cara(skin.Number), [.. steps]));
        }
        return clips;
    }
}
