using Gatebreaker.Engine.Rendering;

namespace Gatebreaker.Engine.Ui;

/// <summary>
/// A screen-space button that calls its bound operations when clicked; a non-interactable
/// button ignores presses.
/// </summary>
public class Button : Widget
{
    public bool interactable = true;
    public string label = "";
    public float fontSize = 32;
    public Rgba labelColour = Rgba.White;
    /// <summary>Called in order when the button is clicked (pressed and released over it).</summary>
    public List<BoundOperation> onClick = [];
    /// <summary>Called when the pointer goes down on the button.</summary>
    public List<BoundOperation> onPress = [];
    /// <summary>Called when the pointer that went down on the button goes up, wherever it is.</summary>
    public List<BoundOperation> onRelease = [];
    /// <summary>Called when the pointer, or the keyboard focus, comes onto the button while it is interactable.</summary>
    public List<BoundOperation> onHover = [];
    /// <summary>
    /// The key or keys that press this button, in the window and in input scripts. A button
    /// without one may still be found by what it does (the front end's default keys).
    /// </summary>
    public Input.KeyNames key = Input.KeyNames.None;

    public bool Hovered { get; internal set; }

    public bool Pressed { get; internal set; }
}
