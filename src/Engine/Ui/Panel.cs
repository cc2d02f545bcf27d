namespace Gatebreaker.Engine.Ui;

/// <summary>A filled, rounded rectangle behind other widgets: panels, screens, the fade; or, with a line width, only its outline.</summary>
public class Panel : Widget
{
    /// <summary>Corner radius in reference pixels.</summary>
    public float cornerRadius = 18;

    /// <summary>Above 0, only the outline is drawn, this many reference pixels wide.</summary>
    public float lineWidth;
}
