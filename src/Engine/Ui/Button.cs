using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;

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
    /// <summary>A shape drawn on the face under the label, so a state told by colour is told by shape too.</summary>
    public Mark mark;
    public Rgba markColour = Rgba.White;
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

    /// <summary>Listeners a component adds in code; called after <see cref="onClick"/>.</summary>
    public event Action? Clicked;

    public bool Hovered { get; internal set; }

    public bool Pressed { get; internal set; }

    internal void RaiseClicked() => Clicked?.Invoke();

    // A copy's listeners are its own components', which add themselves at their start steps.
    protected override void OnCloned()
    {
        base.OnCloned();
        Clicked = null;
    }
}
