#nullable disable
using System.Globalization;
using System.Numerics;
using Gatebreaker.Engine.Input;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Props;

/// <summary>
/// A swipe area: at the end of each drag that began on it, four lines go to the debug log: the
/// press position, the end position, the normalised swipe and its direction. A diagonal swipe
/// goes to the vertical axis; a swipe that ends where it began reads "Down". Positions are screen
/// pixels from the bottom left, y up (the pointer's own are from the top left), so a swipe up the
/// screen reads "Up".
/// </summary>
public sealed class GridViewController : Component, IDragHandler
{
    // Shorter than this a swipe has no direction (the same cut a normalisation makes).
    private const float ZeroLength = 1e-5f;

#pragma warning disable CS0169 // kept with the others; nothing reads it
    private Widget grid;
#pragma warning restore CS0169

    public void OnDrag(PointerDrag drag) { }

    public void OnDragEnd(PointerDrag drag)
    {
        var height = World.Ui.ViewSize.Y;
        var press = new Vector2(drag.PressPosition.X, height - drag.PressPosition.Y);
        var end = new Vector2(drag.Position.X, height - drag.Position.Y);
        World.Log.Info("Press position + " + Text(press));
        World.Log.Info("End position + " + Text(end));
        var n = Normalised(end - press);
        World.Log.Info("norm + " + Text(new Vector3(n, 0)));
        World.Log.Info(Direction(n).ToString());
    }

    /// <summary>The direction of a normalised swipe; ties go to the vertical axis.</summary>
    public static DraggedDirection Direction(Vector2 n) =>
        MathF.Abs(n.X) > MathF.Abs(n.Y)
            ? n.X > 0 ? DraggedDirection.Right : DraggedDirection.Left
            : n.Y > 0 ? DraggedDirection.Up : DraggedDirection.Down;

    private static Vector2 Normalised(Vector2 v)
    {
        var length = v.Length();
        return length > ZeroLength ? v / length : Vector2.Zero;
    }

    private static string Text(Vector2 v) => $"({Number(v.X)}, {Number(v.Y)})";

    private static string Text(Vector3 v) => $"({Number(v.X)}, {Number(v.Y)}, {Number(v.Z)})";

    private static string Number(float x) => x.ToString("F1", CultureInfo.InvariantCulture);
}
