namespace Gatebreaker.Engine.Ui;

/// <summary>A screen-space text whose string the game sets.</summary>
public class TextLabel : Component
{
    public string text = "";
}
