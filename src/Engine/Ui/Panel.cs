namespace Gatebreaker.Engine.Ui;

/// <summary>A filled, rounded rectangle behind other widgets: panels, screens, the fade.</summary>
public class Panel : Widget
{
    /// <summary>Corner radius in reference pixels.</summary>
    public float cornerRadius = 18;
}
