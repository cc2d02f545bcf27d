namespace Gatebreaker.Engine.Ui;

/// <summary>A screen-space button; a non-interactable button ignores presses.</summary>
public class Button : Component
{
    public bool interactable = true;
}
