using Gatebreaker.Engine.Rendering;

namespace Gatebreaker.Engine.Ui;

/// <summary>A screen-space text whose string the game sets.</summary>
public class TextLabel : Widget
{
    public string text = "";
    /// <summary>Text height in reference pixels.</summary>
    public float fontSize = 32;
    public TextAlign align = TextAlign.Centre;
    /// <summary>A panel colour behind the text; clear draws none.</summary>
    public Rgba background = Rgba.Clear;
    /// <summary>
    /// A text too wide for the box breaks onto more lines at its spaces, where the box is tall
    /// enough for them, rather than being set smaller.
    /// </summary>
    public bool wraps;

    // A label lies over buttons and the scene without taking their presses, unless a scene says so.
    public TextLabel() => hitTarget = false;
}
