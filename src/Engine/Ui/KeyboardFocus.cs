using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Ui;

/// <summary>
/// Lets the keys drive a scene's buttons: navigation keys move a visible focus over the buttons,
/// a press key presses the focused one as a click would. A scene without one keeps its keys for
/// play (the course steers with the arrows).
/// </summary>
public class KeyboardFocus : Component
{
    /// <summary>Focused by the first navigation key; the first button in reading order when empty.</summary>
    public Button? first;
    /// <summary>Keys that move the focus: arrows spatially, Tab to the next in reading order.</summary>
    public List<string> navigationKeys = ["Up", "Down", "Left", "Right", "Tab"];
    public List<string> pressKeys = ["Enter", "Space"];
}
