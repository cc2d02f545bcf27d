using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Runner.Feedback;

/// <summary>
/// The thin bar at the top of the screen: how far the runner has come towards the finish zone,
/// full from the moment it is touched.
/// </summary>
public sealed class CourseProgress : Component
{
    public velocidade runner = null!;
    /// <summary>The bar's fill, pivoted on its left end; its width is set here.</summary>
    public Panel fill = null!;
    /// <summary>Distance from the spawn to the finish zone along the run.</summary>
    public float length = 1;
    /// <summary>The fill's width when full, in reference pixels.</summary>
    public float width = 300;

    protected override void OnFrame()
    {
        var run = runner.Object.Position.X - RunnerWorlds.SpawnX;
        var done = runner.mudarcam == 1 ? 1 : Math.Clamp(run / Math.Max(length, 0.001f), 0, 1);
        fill.size = fill.size with { X = width * done };
    }
}
