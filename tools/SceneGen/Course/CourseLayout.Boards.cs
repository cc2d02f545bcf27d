using System.Text.Json.Nodes;
using Gatebreaker.Engine.Rendering;

namespace Gatebreaker.SceneGen.Course;

public sealed partial class CourseLayout
{
    /// <summary>Room left round the words on a board, in world units.</summary>
    const double BoardMargin = 0.15;

    /// <summary>
    /// Every board (a box with words) grown where its words would not fit its face at their own
    /// size, as the window sets them: words never stand out of their board.
    /// </summary>
    public void FitBoards()
    {
        foreach (var o in objects) FitBoard(o);
    }

    private static void FitBoard(JsonObject o)
    {
        if (o["look"] is JsonObject look && look["text"] is JsonValue text && (string?)look["shape"] == "Cube")
        {
            var scale = o["scale"] is JsonArray s ? s.Select(v => v!.GetValue<double>()).ToArray() : [1.0, 1, 1];
            // The thinnest side faces the reader; of the other two, y (the boards stand upright) is the height.
            var thin = Array.IndexOf(scale, scale.Min(Math.Abs));
            var (up, across) = thin == 1 ? (2, 0) : (1, 3 - thin - 1);
            var size = look["textSize"]!.GetValue<double>();
            var wide = FontAdvances.Game.Width(text.GetValue<string>(), (float)size);
            scale[across] = Math.Max(Math.Abs(scale[across]), Math.Round(wide / BoardText.WidthShare + BoardMargin, 2));
            scale[up] = Math.Max(Math.Abs(scale[up]), Math.Round(size / BoardText.HeightShare + BoardMargin / 2, 2));
            o["scale"] = SceneParts.Vec(scale[0], scale[1], scale[2]);
        }
        if (o["children"] is JsonArray children)
            foreach (var child in children.OfType<JsonObject>()) FitBoard(child);
    }
}
