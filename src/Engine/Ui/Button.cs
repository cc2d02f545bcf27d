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

    public bool Hovered { get; internal set; }

    public bool Pressed { get; internal set; }

    protected override void OnCloned()
    {
        onClick = onClick.ConvertAll(Copy);
        onPress = onPress.ConvertAll(Copy);
        onRelease = onRelease.ConvertAll(Copy);
    }

    // A copied prefab's buttons call the copies of the objects they called in the prefab.
    protected override void OnRemap(Func<SceneObject, SceneObject> map)
    {
        foreach (var list in (List<BoundOperation>[])[onClick, onPress, onRelease])
            foreach (var op in list)
                if (op.target is { } t) op.target = map(t);
    }

    private static BoundOperation Copy(BoundOperation op) => new()
    {
        target = op.target,
        component = op.component,
        operation = op.operation,
        intArgument = op.intArgument,
        textArgument = op.textArgument,
    };
}
